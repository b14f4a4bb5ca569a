using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text;
using Velmora.Engine;

namespace Velmora.Desktop.Platform;

/// <summary>
/// macOS: generic passwords in the user's login Keychain through the <c>security</c> tool. Reads and deletes
/// pass their arguments as a list; an add is fed to <c>security -i</c> on standard input with the secret
/// hex-encoded, so the secret never appears in the process list and needs no quoting.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed class KeychainCredentialStore(ILog log, string service = "Velmora") : ICredentialStore
{
    private const string Tool = "/usr/bin/security";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public static bool IsAvailable => File.Exists(Tool);

    public string Get(string key)
    {
        CheckKey(key);
        var (code, output) = Run(["find-generic-password", "-a", key, "-s", service, "-w"], null);
        if (code != 0)
            return "";
        // Stored as Base64 so the tool prints it as it is, whatever characters the secret holds.
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(output.Trim()));
        }
        catch (FormatException)
        {
            return "";
        }
    }

    public void Set(string key, string value)
    {
        CheckKey(key);
        if (string.IsNullOrEmpty(value))
        {
            Run(["delete-generic-password", "-a", key, "-s", service], null);
            return;
        }
        var hex = Convert.ToHexString(Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(value))));
        var (code, _) = Run(["-i"], $"add-generic-password -U -a {key} -s {service} -X {hex}\n");
        if (code != 0)
            log.Error($"Keychain refused to store {key} (exit {code}).");
    }

    // Keys and the service name are this program's constants; keep them plain so the -i line needs no quoting.
    private static void CheckKey(string key)
    {
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
                throw new ArgumentException("Credential keys are plain ASCII names.", nameof(key));
        }
    }

    private (int Code, string Output) Run(string[] arguments, string? input)
    {
        var start = new ProcessStartInfo(Tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start)!;
            if (input is not null)
                process.StandardInput.Write(input);
            process.StandardInput.Close();
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill();
                log.Error("Keychain tool did not answer in time.");
                return (-1, "");
            }
            return (process.ExitCode, output.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Keychain tool could not be run ({e.GetType().Name}).");
            return (-1, "");
        }
    }
}
