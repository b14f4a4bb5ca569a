using System.Runtime.CompilerServices;

namespace Velmora.Desktop.Tests.Window;

/// <summary>A test that needs a display: a real one, or the virtual X server the tests start (Xvfb).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!DesktopProcess.CanOpenWindow)
            Skip = "No display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).";
    }
}

/// <summary>A test of starting where no display exists: only Linux can be without one.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Only Linux runs without a display.";
    }
}

/// <summary>A table of cases of starting where no display exists, like <see cref="LinuxFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!OperatingSystem.IsLinux())
            Skip = "Only Linux runs without a display.";
    }
}

/// <summary>A test that signals the game's own process: it needs a display the game can use directly.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DirectWindowFactAttribute : FactAttribute
{
    public DirectWindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (OperatingSystem.IsWindows() || !DesktopProcess.CanOpenWindow)
            Skip = "Needs a display (DISPLAY set, or Xvfb installed) and POSIX signals.";
    }
}

/// <summary>A table of cases that needs a display, like <see cref="WindowFactAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!DesktopProcess.CanOpenWindow)
            Skip = "No display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb).";
    }
}
