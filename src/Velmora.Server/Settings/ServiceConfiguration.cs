namespace Velmora.Server.Settings;

/// <summary>
/// Where the service and its operator commands read their settings, and how: <c>appsettings.json</c> beside the
/// program (read once, not watched), the environment (<c>VELMORA__Key</c>), then the command line
/// (<c>--Velmora:Key=value</c>). A command and the service thus see one configuration and judge it alike.
/// </summary>
internal static class ServiceConfiguration
{
    /// <summary>The configuration the operator commands read, from the same sources as the service's.</summary>
    public static IConfiguration ForCommand(string[] args)
    {
        var environment = Environment.GetEnvironmentVariable("DOTNET_ENVIRONMENT")
            ?? Environment.GetEnvironmentVariable("ASPNETCORE_ENVIRONMENT") ?? Environments.Production;
        return new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddJsonFile($"appsettings.{environment}.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(args)
            .Build();
    }

    /// <summary>
    /// The service's options in <paramref name="configuration"/>, or null with every fault named, one line each: a
    /// value of the wrong kind, a key the service does not know (a typing slip would otherwise leave the default in
    /// force without a word), a value out of its range.
    /// </summary>
    public static ServiceOptions? Read(IConfiguration configuration, out IReadOnlyList<string> problems)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(ServiceOptions.Section);
        var found = new List<string>();
        foreach (var key in UnknownKeys(section, typeof(ServiceOptions)))
        {
            if (!DesktopKeys.Contains(key[(ServiceOptions.Section.Length + 1)..].Split(':')[0]))
                found.Add($"{key} is not a setting of the service.");
        }
        ServiceOptions? options = null;
        try
        {
            options = section.Get<ServiceOptions>() ?? new ServiceOptions();
        }
        catch (InvalidOperationException e)
        {
            // "Failed to convert configuration value '…' at 'Velmora:GamesPerDay' to type 'System.Int32'."
            found.Add(e.Message);
        }
        if (options is not null)
            found.AddRange(options.Problems());
        problems = found;
        return found.Count == 0 ? options : null;
    }

    // The desktop game reads the same section from the same places (a shell may hold its VELMORA__ variables):
    // its keys are not mistakes.
    private static readonly HashSet<string> DesktopKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "ServiceBaseAddress", "VersionNumber", "Adverts", "StorePageAddress", "DownloadPageAddress", "Culture", "Font", "Multisampling",
    };

    // Keys under the section that no public property takes; lists and dictionaries take any key below them.
    private static IEnumerable<string> UnknownKeys(IConfigurationSection section, Type type)
    {
        var properties = type.GetProperties().Where(p => p.CanWrite && p.SetMethod!.IsPublic)
            .ToDictionary(p => p.Name, p => p.PropertyType, StringComparer.OrdinalIgnoreCase);
        foreach (var child in section.GetChildren())
        {
            if (!properties.TryGetValue(child.Key, out var propertyType))
            {
                yield return child.Path;
                continue;
            }
            if (IsComposite(propertyType))
            {
                foreach (var key in UnknownKeys(child, propertyType))
                    yield return key;
            }
        }
    }

    private static bool IsComposite(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type);
}
