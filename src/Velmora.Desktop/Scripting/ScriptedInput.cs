using System.Numerics;
using System.Text;
using Velmora.Engine;

namespace Velmora.Desktop.Scripting;

/// <summary>
/// The testing switches' input: presses at points, presses of the widget that reads a text, typing,
/// each in its frame, and the texts shown at the last frame written to a file.
/// </summary>
internal sealed class ScriptedInput
{
    /// <summary>The exit code of a run in which a --click-text found no widget.</summary>
    public const int TextNotFound = 3;

    private readonly DesktopOptions options;
    private readonly ILog log;

    public ScriptedInput(DesktopOptions options, ILog log)
    {
        this.options = options;
        this.log = log;
    }

    /// <summary>Whether some --click-text found nothing to press.</summary>
    public bool Missed { get; private set; }

    /// <summary>Whether the texts of the last frame are wanted.</summary>
    public bool WantsTexts => options.DumpTextsPath is not null;

    /// <summary>Queues what the script does in <paramref name="frame"/> (1 = the first), before that frame runs.</summary>
    public void Apply(int frame, SceneHost host, Func<Vector2, Vector2> designToWorld)
    {
        if (!options.Scripted)
            return;
        for (var i = 0; i < options.Clicks.Count; i++)
        {
            var click = options.Clicks[i];
            if (click.Frame == frame)
                host.Input.PointerPress(designToWorld(new Vector2(click.X, click.Y)));
        }
        for (var i = 0; i < options.TextClicks.Count; i++)
        {
            var (text, at) = options.TextClicks[i];
            if (at != frame)
                continue;
            // Pressed where a player would press it, so whatever covers it takes the press as it would.
            if (SceneTexts.PressPoint(host.Scene, text) is { } point)
            {
                host.Input.PointerPress(point);
                continue;
            }
            Missed = true;
            log.Error($"Script: no shown, interactable widget reads \"{text}\" in frame {frame}");
        }
        for (var i = 0; i < options.Typing.Count; i++)
        {
            if (options.Typing[i].Frame == frame)
                host.Input.Type(options.Typing[i].Text);
        }
        for (var i = 0; i < options.KeyPresses.Count; i++)
        {
            if (options.KeyPresses[i].Frame == frame)
                host.Input.Key(options.KeyPresses[i].Key);
        }
        for (var i = 0; i < options.ChordPresses.Count; i++)
        {
            if (options.ChordPresses[i].Frame == frame)
                host.Input.Key(options.ChordPresses[i].Key, options.ChordPresses[i].Modifiers);
        }
    }

    /// <summary>
    /// Writes the texts the scene shows, then those of a scene drawn over it (a showing advert), one per
    /// line; false (logged) when the file cannot be written.
    /// </summary>
    public bool WriteTexts(Scene scene, Scene? over = null) =>
        options.DumpTextsPath is not { } path || WriteTexts(path, scene, over);

    /// <summary>The texts shown, written to <paramref name="path"/>: the last frame's, or a snapshot's.</summary>
    public bool WriteTexts(string path, Scene scene, Scene? over = null)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            var text = new StringBuilder();
            foreach (var line in SceneTexts.Shown(scene))
                text.Append(line).Append('\n');
            if (over is not null)
            {
                foreach (var line in SceneTexts.Shown(over))
                    text.Append(line).Append('\n');
            }
            File.WriteAllText(path, text.ToString(), new UTF8Encoding(false));
            log.Info($"Script: texts shown written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Script: cannot write the texts to {path}: {e.Message}");
            return false;
        }
    }
}
