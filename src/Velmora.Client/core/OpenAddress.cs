using Velmora.Engine;

namespace Velmora.Client.Core;

/// <summary>A button that opens a page of the build's settings in the browser: the store page, the download page.</summary>
public sealed class OpenAddress : Behaviour
{
    public string address = "";

    public void Open()
    {
        if (address.Length > 0)
            Platform.Application.OpenUrl(address);
    }
}
