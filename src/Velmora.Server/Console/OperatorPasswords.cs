using System.Text;
using Velmora.Server.Accounts;
using Velmora.Server.Settings;

namespace Velmora.Server.OperatorConsole;

/// <summary>
/// <c>console-password NAME</c>: reads an operator's password on standard input and prints the setting that
/// lists the operator, <c>Velmora:Console:Operators:NAME=HASH</c>. The hash is the players' kind (PBKDF2 at the
/// service's iteration count); only the hash is ever stored.
/// </summary>
internal static class OperatorPasswords
{
    public const string Usage = "usage: console-password NAME   (the password is read on standard input)";
    public const int MinimumLength = 8;
    public const int MaximumLength = 128;

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter errors, bool fromTerminal = false)
    {
        if (args.Length != 1 || !IsName(args[0]))
        {
            errors.WriteLine(Usage);
            errors.WriteLine("A name is letters, digits, '.', '_' or '-', at most 64 of them.");
            return 2;
        }
        if (fromTerminal)
            errors.Write($"Password for {args[0]}: ");
        var password = fromTerminal ? ReadHidden() : input.ReadLine();
        if (fromTerminal)
            errors.WriteLine();
        if (password is null || password.Length < MinimumLength || password.Length > MaximumLength || password.Any(char.IsControl))
        {
            errors.WriteLine($"The password is one line of {MinimumLength} to {MaximumLength} characters.");
            return 2;
        }
        using var passwords = new Passwords(new ServiceOptions().PasswordIterations);
        output.WriteLine($"{ServiceOptions.Section}:Console:Operators:{args[0]}={passwords.Hash(password)}");
        return 0;
    }

    // Typed at a terminal, the password is not echoed.
    private static string? ReadHidden()
    {
        var typed = new StringBuilder();
        while (true)
        {
            var key = System.Console.ReadKey(intercept: true);
            switch (key.Key)
            {
                case ConsoleKey.Enter:
                    return typed.ToString();
                case ConsoleKey.Backspace when typed.Length > 0:
                    typed.Length--;
                    break;
                default:
                    if (!char.IsControl(key.KeyChar))
                        typed.Append(key.KeyChar);
                    break;
            }
        }
    }

    public static bool IsName(string name) =>
        name.Length is >= 1 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>True for a hash of the kind <see cref="Passwords"/> makes (the framework's version 3 format).</summary>
    public static bool IsHash(string? hash)
    {
        if (string.IsNullOrEmpty(hash))
            return false;
        var bytes = new byte[hash.Length];
        return Convert.TryFromBase64String(hash, bytes, out var length) && length >= 13 + 16 + 32 && bytes[0] == 0x01;
    }
}
