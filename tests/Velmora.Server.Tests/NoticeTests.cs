/*
 * Runs the operator's notice command against the database of a service that is already running,
 * then reads the notice back over HTTP as a client does. Between the two, a test moves the
 * service's clock forward, so the new notice must arrive without a restart.
 */
using Velmora.Protocol;
using Velmora.Server.Operator;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class NoticeTests
{
    /// <summary>
    /// The body reads text, flag and version with a bar between them, as in BIENVENUE||10000 when
    /// no flag is set.
    /// </summary>
    private static async Task<string> Notice(TestService service) =>
        (await service.PostAsync(Endpoints.Serveur, null, (Fields.Demande, Codes.CODE_SERVER_NOTICE))).Body;

    /// <summary>
    /// Adds the service's own database arguments after the given ones, so that the command and the
    /// service work on the same data.
    /// </summary>
    private static (int Code, string Output, string Errors) Command(TestService service, params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = NoticeCommand.Run([.. args, .. service.DatabaseArguments], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public async Task The_operator_sets_the_notice_and_the_version_of_a_running_service_and_clears_them_back_to_the_configuration()
    {
        await using var service = await TestService.StartAsync(o =>
        {
            o.Notice.Text = "BIENVENUE";
            o.Notice.Version = 10000;
        });
        Assert.Equal("BIENVENUE||10000", await Notice(service));

        Assert.Equal(0, Command(service, "set", "--text", "MAINTENANCE A 14H | MERCI", "--version", "10100").Code);
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        // The bar typed in the text comes back as a slash; left alone, it would read as a
        // separator and shift the flag and the version.
        Assert.Equal("MAINTENANCE A 14H / MERCI||10100", await Notice(service));

        // What is not given keeps its value.
        Assert.Equal(0, Command(service, "set", "--flag", "1").Code);
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("MAINTENANCE A 14H / MERCI|1|10100", await Notice(service));
        // With no arguments of its own, the command reports the notice in force and where it comes
        // from.
        Assert.Contains("set by the operator", Command(service).Output, StringComparison.Ordinal);

        Assert.Equal(0, Command(service, "clear").Code);
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal("BIENVENUE||10000", await Notice(service));
    }

    [Theory]
    [InlineData("set")]
    [InlineData("set", "--version", "1.2")]
    [InlineData("set", "--text", "two\nlines")]
    [InlineData("clear", "--text", "x")]
    [InlineData("publish")]
    public async Task A_wrong_command_changes_nothing_and_says_why(params string[] args)
    {
        await using var service = await TestService.StartAsync();
        var before = await Notice(service);
        var (code, _, errors) = Command(service, args);
        // Exit code 2 marks a command that was not understood; the reason goes to the error
        // output.
        Assert.Equal(2, code);
        Assert.NotEqual("", errors);
        service.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(before, await Notice(service));
    }
}
