/*
 * Checks how DesktopConfiguration.Load merges appsettings.json, environment variables and
 * command-line arguments into one set of values, with later sources winning. Each test reads from
 * a temporary folder of its own, deleted afterwards.
 */
using Velmora.Desktop.Embedded;

namespace Velmora.Desktop.Tests.Embedded;

public sealed class DesktopConfigurationTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("velmora-config-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void File_then_environment_then_command_line_each_override_the_one_before()
    {
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), """
            { "Velmora": { "ServiceBaseAddress": "https://file.example/", "GamesPerDay": 60, "TimeZone": "Europe/Paris",
                           "Smtp": { "Host": "smtp.file.example" }, "StorePage": "https://store.example/velmora" },
              "Other": { "Ignored": "x" } }
            """);
        // A double underscore separates sections, and case does not matter: VELMORA__SMTP__HOST
        // overrides Smtp:Host.
        Environment.SetEnvironmentVariable("VELMORA__TIMEZONE", "UTC");
        Environment.SetEnvironmentVariable("VELMORA__SMTP__HOST", "smtp.env.example");
        try
        {
            // Mixes settings in both forms, "--key=value" and "--key value", with switches that
            // are not settings and must not disturb the parsing around them.
            var values = DesktopConfiguration.Load(
                ["--dev-account", "bob:s3cret", "--Velmora:GamesPerDay=5", "--verbose", "--Velmora:Smtp:Host", "smtp.args.example", "--screenshot", "shot.png"],
                folder);

            // Keys come back without their "Velmora:" prefix. The first two values are set only in
            // the file, so they survive unchanged.
            Assert.Equal("https://file.example/", values["ServiceBaseAddress"]);
            Assert.Equal("https://store.example/velmora", values["StorePage"]);
            Assert.Equal("UTC", values["TimeZone"]);
            Assert.Equal("5", values["GamesPerDay"]);
            Assert.Equal("smtp.args.example", values["Smtp:Host"]);
            Assert.False(values.ContainsKey("Ignored") || values.ContainsKey("dev-account") || values.ContainsKey("Other:Ignored"));
        }
        finally
        {
            // Environment variables belong to the whole process; setting null removes them, so
            // other tests do not inherit them.
            Environment.SetEnvironmentVariable("VELMORA__TIMEZONE", null);
            Environment.SetEnvironmentVariable("VELMORA__SMTP__HOST", null);
        }
    }

    [Fact]
    public void No_file_and_no_arguments_give_an_empty_configuration() =>
        Assert.False(DesktopConfiguration.Load([], folder).ContainsKey("ServiceBaseAddress"));
}
