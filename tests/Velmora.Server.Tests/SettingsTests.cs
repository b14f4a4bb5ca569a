/*
 * Checks how settings reach the service and the payouts and notice commands, and how wrong ones
 * are refused. Most tests call the command classes in process with text writers for output and
 * errors, then compare exit code and text; one runs the real program to see the same from outside.
 * Others look at the options, the configuration or the host builder directly, without starting
 * anything. Tests that pass a data directory create a temporary one and delete it at the end.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Server.Operator;
using Velmora.Server.Settings;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>How the service and its operator commands take their settings, and how they say no.</summary>
public class SettingsTests
{
    // Nothing answers on port 1 of the loopback.
    private const string Unreachable = "--Velmora:ConnectionString=Host=127.0.0.1;Port=1;Database=velmora;Username=velmora;Password=s3cret-pw";

    /// <summary>
    /// Each row holds a label, the arguments and a piece of the one line expected on the error
    /// output. The label only tells the rows apart when one fails.
    /// </summary>
    public static TheoryData<string, string[], string> WrongStarts => new()
    {
        { "a value out of range", ["--Velmora:GamesPerDay=0"], "Velmora:GamesPerDay must be at least 1." },
        { "a value of the wrong kind", ["--Velmora:GamesPerDay=lots"], "'Velmora:GamesPerDay'" },
        { "a mistyped key", ["--Velmora:Databse:Provider=postgres"], "Velmora:Databse is not a setting of the service." },
        { "a mistyped provider", ["--Velmora:Database:Provider=postgress"], "Velmora:Database:Provider is \"postgress\"" },
        { "a broken connection string", ["--Velmora:Database:Provider=postgres", "--Velmora:ConnectionString=Hots=db"], "Velmora:ConnectionString is not a postgres connection string" },
        { "a metrics listener without its port", ["--Velmora:Metrics:Urls=http://127.0.0.1"], "Velmora:Metrics:Urls" },
        { "metrics on the players' port", ["--Velmora:Metrics:Urls=http://127.0.0.1:5080", "--urls=http://127.0.0.1:5080"], "port 5080 is the players' own" },
        { "a database that does not answer", ["--Velmora:Database:Provider=postgres", Unreachable], "The database (postgres, database \"velmora\" on 127.0.0.1:1 as \"velmora\") cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(WrongStarts))]
    public async Task A_start_with_a_wrong_setting_or_no_database_says_why_in_one_line_and_exits_1(string wrong, string[] args, string line)
    {
        var data = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // A start that should have been refused is stopped, not waited for.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The row's arguments come last because the last value of a key wins: the row about the
        // players' port has to replace the --urls given here.
        var code = await ServiceCommand.RunAsync([$"--Velmora:DataDirectory={data}", "--urls=http://127.0.0.1:0", .. args], output, errors, stop.Token);
        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal((wrong, 1), (wrong, code));
        // Single makes a second non-empty line a failure, so a stack trace after the message would
        // be caught.
        Assert.Contains(line, Assert.Single(said), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-pw", errors.ToString(), StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("--Velmora:GamesPerDay=0", "Velmora:GamesPerDay must be at least 1.")]
    [InlineData(Unreachable, "cannot be opened: Failed to connect to 127.0.0.1:1")]
    public async Task The_program_itself_ends_a_wrong_start_with_exit_1_and_one_line_not_a_stack_trace(string wrong, string line)
    {
        var data = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // Runs the program as a process of its own, which shows the real exit code and error
        // stream. In the GamesPerDay row the database is unreachable as well, yet the single line
        // must be about the setting: settings are checked before the database is opened.
        var (code, _, errors) = await ServerProcess.RunAsync(
            "--urls", "http://127.0.0.1:0", $"--Velmora:DataDirectory={data}", "--Velmora:Database:Provider=postgres", wrong,
            "--Velmora:ConnectionString=Host=127.0.0.1;Port=1;Database=velmora;Username=velmora;Password=s3cret-pw");
        Assert.Equal(1, code);
        Assert.Contains(line, Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The number is the exit code: 2 for a wrong argument or setting, 1 when the settings are fine
    /// but the database cannot be opened.
    /// </summary>
    public static TheoryData<string, string[], int, string> Commands => new()
    {
        { "payouts", ["--Velmora:Database:Provider=postgress"], 2, "Velmora:Database:Provider is \"postgress\"" },
        { "payouts", ["pay", "12", "--Velmora:DataDirectroy=/srv/velmora"], 2, "Velmora:DataDirectroy is not a setting of the service." },
        { "payouts", ["--Velmora:GamesPerDay=-1"], 2, "Velmora:GamesPerDay must be at least 1." },
        { "payouts", ["list", "--dry-run"], 2, "not a setting: --dry-run" },
        { "payouts", ["cancel", "7", "--Velmora:DataDirectory"], 2, "no value for --Velmora:DataDirectory" },
        { "payouts", ["--Velmora:Database:Provider=postgres", Unreachable], 1, "cannot be opened" },
        { "notice", ["--Velmora:TimeZone=Mars/Olympus"], 2, "Velmora:TimeZone \"Mars/Olympus\" is not a known time zone." },
        { "notice", ["set", "--text", "MAINTENANCE", "--Velmora:Notice:Version=soon"], 2, "'Velmora:Notice:Version'" },
        { "notice", ["clear", "--Velmora:Database:Provider=postgres", Unreachable], 1, "cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void An_operator_command_refuses_a_wrong_setting_before_it_opens_any_database(string command, string[] args, int exit, string line)
    {
        var data = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // The data directory is added at the end, so in the row that stops at
        // "--Velmora:DataDirectory" the next argument is another option. It must not be swallowed
        // as the missing value.
        string[] all = [.. args, $"--Velmora:DataDirectory={data}"];
        var code = command == "payouts" ? PayoutsCommand.Run(all, output, errors) : NoticeCommand.Run(all, output, errors);
        // The first argument is part of the comparison only to show in a failure which row it was,
        // as the command name repeats.
        Assert.Equal((command, args[0], exit), (command, args[0], code));
        Assert.Contains(line, errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-pw", errors.ToString(), StringComparison.Ordinal);
        // Nothing was listed as if nobody were owed money, and no database was made on the way.
        Assert.Equal("", output.ToString());
        // A SQLite database would have left a file here, so an empty folder shows that none was
        // created.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData("http://127.0.0.1:9464", 9464)]
    [InlineData("http://*:9464", 9464)]
    [InlineData("https://+:9443", 9443)]
    [InlineData("http://127.0.0.1", null)]
    [InlineData("http://127.0.0.1:0", null)]
    [InlineData("http://127.0.0.1:9464/metrics", null)]
    [InlineData("tcp://127.0.0.1:9464", null)]
    public void A_metrics_listener_needs_an_address_with_a_fixed_port_of_its_own(string url, int? port)
    {
        var options = new ServiceOptions { Metrics = { Enabled = true, Urls = url } };
        // Compares two booleans, so it fails both when a bad address goes unreported and when a
        // good one is reported.
        Assert.Equal(port is null, options.Problems().Any(p => p.Contains("Velmora:Metrics:Urls", StringComparison.Ordinal)));
        if (port is { } expected)
            Assert.Equal([expected], options.Metrics.ListenerPorts());
    }

    [Fact]
    public void The_desktop_s_keys_in_the_shared_section_are_no_fault_of_the_service_s()
    {
        // Both keys lie in the Velmora section but belong to the desktop. They must be let
        // through, although an unknown key such as Velmora:Databse is reported.
        var configuration = ServiceConfiguration.ForCommand(["--Velmora:ServiceBaseAddress=http://127.0.0.1:5080/", "--Velmora:Adverts:Provider=instant"]);
        Assert.NotNull(ServiceConfiguration.Read(configuration, out var problems));
        Assert.Empty(problems);
    }

    [Theory]
    [InlineData("payouts", "usage: payouts")]
    [InlineData("notice", "usage: notice")]
    [InlineData("service", "usage: Velmora.Server")]
    public async Task Help_is_printed_on_standard_output_and_opens_nothing(string command, string usage)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // The service gets no stop token here, so --help has to return by itself instead of
        // starting to listen.
        var code = command switch
        {
            "payouts" => PayoutsCommand.Run(["--help"], output, errors),
            "notice" => NoticeCommand.Run(["--help"], output, errors),
            _ => await ServiceCommand.RunAsync(["--help"], output, errors),
        };
        Assert.Equal((0, ""), (code, errors.ToString()));
        Assert.StartsWith(usage, output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The columns are a label, XDG_DATA_HOME, VELMORA_DATA_DIR and the expected folder.
    /// VELMORA_DATA_DIR wins and is taken as it is, while XDG_DATA_HOME gets "/Velmora" added and
    /// counts only when it is an absolute path.
    /// </summary>
    public static TheoryData<string, string?, string?, string> DataFolders => new()
    {
        { "nothing set", null, null, "/home/ana/.local/share/Velmora" },
        { "XDG_DATA_HOME", "/data/ana", null, "/data/ana/Velmora" },
        { "a relative XDG_DATA_HOME, ignored", "share", null, "/home/ana/.local/share/Velmora" },
        { "VELMORA_DATA_DIR", "/data/ana", "/srv/velmora", "/srv/velmora" },
    };

    [Theory]
    [MemberData(nameof(DataFolders))]
    public void Without_a_data_directory_the_service_uses_the_desktop_s_per_user_folder_even_before_it_exists(
        string set, string? xdg, string? chosen, string expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "The per-user folders of the other systems have their own rules.");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["VELMORA_DATA_DIR"] = chosen };
        // The variables and the home folder are passed in, so the test neither depends on the real
        // environment nor changes it.
        Assert.Equal((set, expected), (set, DataFolder.Resolve(name => environment.GetValueOrDefault(name), "/home/ana")));
        // This call does use the real environment, so all that can be expected of the result is an
        // absolute path.
        Assert.True(Path.IsPathRooted(new ServiceOptions().ResolveDataDirectory()));
    }

    [Fact]
    public void The_program_s_folder_is_its_content_root_and_no_settings_file_is_watched()
    {
        var builder = VelmoraService.CreateBuilder([]);
        // Trailing separators are trimmed on both sides, as AppContext.BaseDirectory normally ends
        // with one and the content root may not.
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory),
            Path.TrimEndingDirectorySeparator(builder.Environment.ContentRootPath));
        var files = ((IConfigurationBuilder)builder.Configuration).Sources.OfType<Microsoft.Extensions.Configuration.FileConfigurationSource>().ToList();
        // Needed because Assert.All passes on an empty list, which would make the next check
        // worthless.
        Assert.NotEmpty(files);
        Assert.All(files, file => Assert.False(file.ReloadOnChange, file.Path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Request_logs_are_switched_on_by_the_usual_logging_key(bool on)
    {
        var data = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        // The key names a category prefix, so Information set for Microsoft.AspNetCore also
        // reaches the hosting category asked for below. Without it that category must stay silent
        // at this level.
        var builder = VelmoraService.CreateBuilder(on ? ["--Logging:LogLevel:Microsoft.AspNetCore=Information"] : []);
        var options = new ServiceOptions { DataDirectory = data };
        // The application is built but never started. The block disposes it before the data
        // directory is deleted.
        await using (var app = VelmoraService.Build(builder, options))
        {
            var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics");
            Assert.Equal(on, requests.IsEnabled(LogLevel.Information));
        }
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public async Task The_start_names_the_provider_and_the_database_and_no_secret()
    {
        await using var service = await TestService.StartAsync();
        // Single also requires that the start is announced just once.
        var line = Assert.Single(service.Logs.Lines, l => l.Contains("Velmora service", StringComparison.Ordinal));
        Assert.Contains(TestService.OnPostgres ? "on postgres, database" : "on sqlite, file " + service.DataDirectory, line, StringComparison.Ordinal);
        // Only the PostgreSQL connection has a password that could leak into the line; for SQLite
        // the line names the file.
        if (TestService.OnPostgres)
            Assert.DoesNotContain(new Npgsql.NpgsqlConnectionStringBuilder(service.Options.ConnectionString).Password!, line, StringComparison.Ordinal);
        Assert.DoesNotContain(service.Logs.Lines, l => l.Contains("ICU", StringComparison.Ordinal));
    }
}
