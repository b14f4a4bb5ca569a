using System.Numerics;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Engine.Tests;

public sealed class InputTests
{
    [Fact]
    public void APressReachesTheTopMostInteractableWidgetOnly()
    {
        var clicks = new List<string>();
        Node? overlay = null;
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            var below = s.CreateNode("below");
            below.Size = new Vector2(200, 100);
            below.AddComponent<Button>().AddListener(() => clicks.Add("below"));
            overlay = s.CreateNode("overlay");
            overlay.Size = new Vector2(50, 50);
            overlay.AddComponent<Image>().RaycastTarget = true;
        }));

        host.Host.Input.PointerPress(new Vector2(0, 0));
        host.RunFrame();
        host.Host.Input.PointerPress(new Vector2(80, 0));
        host.RunFrame();
        overlay!.SetActive(false);
        host.Host.Input.PointerPress(new Vector2(0, 0));
        host.RunFrame();
        host.Host.Input.PointerPress(new Vector2(150, 0));
        host.RunFrame();

        Assert.Equal(["below", "below"], clicks);
    }

    [Fact]
    public void TypingEditsTheFocusedFieldWithLimitMaskAndTab()
    {
        InputField? name = null, password = null;
        var submitted = new List<string>();
        var host = new TestPlatform().Host(new DelegateScene(s =>
        {
            name = s.CreateNode("name").AddComponent<InputField>();
            name.CharacterLimit = 5;
            password = s.CreateNode("password").AddComponent<InputField>();
            password.ContentType = InputContent.Password;
            password.AddSubmitListener(submitted.Add);
        }));

        host.Type(name!, "Zoé-abcdef");
        Assert.Equal("Zoé-a", name!.Text);
        host.Host.Input.Backspace();
        host.Host.Input.Tab();
        host.Host.Input.Type("s3cr€t");
        host.Host.Input.Enter();
        host.RunFrame();

        Assert.Equal("Zoé-", name.Text);
        Assert.Equal("s3cr€t", password!.Text);
        Assert.Equal("••••••", password.DisplayText);
        Assert.Equal(["s3cr€t"], submitted);
    }
}
