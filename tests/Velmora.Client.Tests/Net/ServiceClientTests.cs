/*
 * Exercises ServiceClient against the fake platform, whose web part records requests and whose log
 * can be read back. The base address decides whether a client is usable: https, or http to the
 * local machine. A usable client joins address and path and adds the bearer at the time of
 * sending, while an unusable one hands back finished, empty calls.
 */
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Client.Tests.Net;

public class ServiceClientTests
{
    private static readonly WebForm Form = new WebForm().Add("demander", "1");

    [Theory]
    [InlineData("https://play.example.org/api/", "https://play.example.org/api/GestionUserOnline.php")]
    [InlineData("https://play.example.org/api", "https://play.example.org/api/GestionUserOnline.php")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080/GestionUserOnline.php")]
    [InlineData("http://localhost:5080", "http://localhost:5080/GestionUserOnline.php")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/GestionUserOnline.php")]
    public void Posts_to_base_address_plus_path(string baseAddress, string url)
    {
        var test = new TestPlatform();
        var client = new ServiceClient(test.Platform, baseAddress);

        client.Post("GestionUserOnline.php", Form);

        Assert.Equal(url, Assert.Single(test.Web.Requests).Url);
        Assert.Empty(test.Log.All);
    }

    /// <summary>
    /// A private network address is not loopback, and a host that merely begins with "localhost" is
    /// not either. A missing scheme, a query string, empty text and null are refused too.
    /// </summary>
    [Theory]
    [InlineData("http://play.example.org/")]
    [InlineData("http://10.0.0.5:5080/")]
    [InlineData("http://localhost.example.org/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("play.example.org/")]
    [InlineData("https://play.example.org/?x=1")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_an_address_that_is_neither_https_nor_loopback(string? baseAddress)
    {
        var test = new TestPlatform();
        var client = new ServiceClient(test.Platform, baseAddress);

        // Callers wait on the returned call, so a refusal must give one that is already done with
        // empty text. Two attempts still leave a single error line, which must not carry the
        // password.
        var first = client.Post("ConnexionUser.php", Form);
        var second = client.Send(Requests.Login("bob", "s3cret"))!;

        Assert.False(client.IsUsable);
        Assert.Empty(test.Web.Requests);
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal("", first.Text);
        Assert.Equal("", second.Text);
        var line = Assert.Single(test.Log.Errors);
        Assert.Contains("address", line, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Reads_its_address_from_the_configuration()
    {
        var test = new TestPlatform(configuration: new Dictionary<string, string> { ["ServiceBaseAddress"] = "https://a.example/" });

        ServiceClient.FromConfiguration(test.Platform).Post("Serveur.php", Form);

        Assert.Equal("https://a.example/Serveur.php", test.Web.Requests[0].Url);
    }

    [Fact]
    public void Sends_the_bearer_once_the_record_holds_a_marker()
    {
        var test = new TestPlatform();
        var record = new List<string>(Enumerable.Repeat("", 14));
        // Marker is a delegate read at each post, so one client follows the record through login
        // without being rebuilt.
        var client = new ServiceClient(test.Platform, "https://a.example/") { Marker = () => record[13] };

        client.Post("ConnexionUser.php", Form);
        record[13] = "9f86d081884c7d659a2feaa0c55ad015";
        client.Post("GestionUserOnline.php", Form);
        // A marker with spaces and line breaks cannot go into a header. The request still leaves,
        // but with no bearer.
        record[13] = "bad marker\r\nX-Injected: 1";
        client.Post("GestionUserOnline.php", Form);

        Assert.Equal([null, "9f86d081884c7d659a2feaa0c55ad015", null], test.Web.Requests.Select(r => r.Bearer));
    }

    [Fact]
    public void A_request_that_is_not_built_is_not_sent()
    {
        var test = new TestPlatform();
        var client = new ServiceClient(test.Platform, "https://a.example/");

        // The array holds fourteen nulls, so there are no user values to build from. Send gives
        // null here, unlike the finished empty call of a refused address.
        Assert.Null(client.Send(Requests.BuyLife(new string[14])));
        Assert.Empty(test.Web.Requests);
    }
}
