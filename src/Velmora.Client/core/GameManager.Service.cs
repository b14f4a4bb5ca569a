using Velmora.Client.Net;

namespace Velmora.Client.Core;

public sealed partial class GameManager
{
    private ServiceClient? serviceClient;

    /// <summary>
    /// The web service at the build's configured address. Once logged in, every request carries the
    /// connection marker of the user record as its credential.
    /// </summary>
    public ServiceClient service => serviceClient ??= CreateService();

    private ServiceClient CreateService()
    {
        var client = ServiceClient.FromConfiguration(Platform);
        client.Marker = () => infoUser.Count > UserRecord.Marker ? infoUser[UserRecord.Marker] : null;
        return client;
    }
}
