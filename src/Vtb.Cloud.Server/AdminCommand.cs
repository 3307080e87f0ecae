/*
 * Grants, withdraws and lists administrator rights in an existing store. RunAsync checks the verb
 * and address, loads the settings from the remaining arguments, opens the store and leaves the
 * change to Administrators. For "add" it first gets a password from ReadPassword, and afterwards
 * Warn compares the address with the Admins setting. The exit code is 0 on success, 1 when the
 * account to remove does not exist, and 2 for wrong use, a missing password or an ApiException; a
 * CommandRefused brings its own code.
 */
using Vtb.Cloud.Accounts;
using Vtb.Cloud.Api;

namespace Vtb.Cloud.Server;

/// <summary>"admin add|remove|list": the operator grants and takes administrator rights on the server's own
/// machine, against its database. A password is read from standard input, never from the command line,
/// where other users of the machine could see it in the process list.</summary>
public static class AdminCommand
{
    /// <summary>Runs the command; <paramref name="interactive"/> reads the password twice without echo.</summary>
    public static async Task<int> RunAsync(string[] args, string workingDir, TextReader input, TextWriter output,
        TextWriter error, Func<string, string?>? readHidden = null)
    {
        if (args.Length == 0 || args[0] is not ("add" or "remove" or "list"))
        {
            error.WriteLine("Use: admin add EMAIL | admin remove EMAIL | admin list, followed by the server's options.");
            return 2;
        }
        var verb = args[0];
        var takesEmail = verb != "list";
        // A word that starts with a dash is taken as an option, so "add --data-dir DIR" counts as
        // having no address.
        if (takesEmail && (args.Length < 2 || args[1].StartsWith('-')))
        {
            error.WriteLine($"admin {verb} needs an e-mail address.");
            return 2;
        }
        var email = takesEmail ? args[1] : "";
        // Only the words after the verb and address go to the settings: the slice starts at 2 for
        // "add" and "remove" and at 1 for "list". This stands outside the try, so the
        // ArgumentException reaches the caller.
        var options = HostSettings.Load(args[(takesEmail ? 2 : 1)..], workingDir)
                      ?? throw new ArgumentException(HostSettings.Usage);
        try
        {
            await using var store = await ExistingStore.OpenAsync(options);
            switch (verb)
            {
                case "add":
                    var password = ReadPassword(email, input, error, readHidden);
                    // ReadPassword has already printed the reason, and no account has been changed
                    // yet.
                    if (password is null) return 2;
                    var created = await Administrators.AddAsync(store, options, email, password);
                    output.WriteLine(created
                        ? $"Created {email.Trim().ToLowerInvariant()} as an administrator."
                        : $"{email.Trim().ToLowerInvariant()} is an administrator now, with the new password; its earlier sessions have ended.");
                    Warn(options, email, output);
                    return 0;
                case "remove":
                    if (!await Administrators.RemoveAsync(store, email))
                    {
                        error.WriteLine($"There is no account {email}.");
                        return 1;
                    }
                    output.WriteLine($"{email.Trim().ToLowerInvariant()} is no longer an administrator.");
                    return 0;
                default:
                    var admins = await store.ListAdminsAsync();
                    foreach (var a in admins) output.WriteLine(a.Email);
                    if (admins.Count == 0) output.WriteLine("(no administrators)");
                    return 0;
            }
        }
        catch (ApiException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (CommandRefused e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
    }

    /// <summary>
    /// Prints a note only if the Admins setting has entries and none matches the address, ignoring
    /// case and surrounding spaces. An empty setting gives no note.
    /// </summary>
    private static void Warn(CloudOptions options, string email, TextWriter output)
    {
        var e = email.Trim().ToLowerInvariant();
        if (options.Admins.Count > 0 && !options.Admins.Any(a => a.Trim().Equals(e, StringComparison.OrdinalIgnoreCase)))
            output.WriteLine($"Note: the Admins setting lists other addresses, so {e} holds the right only once it is listed there too.");
    }

    /// <summary>
    /// Takes one line from input when readHidden is null, otherwise asks twice through it. A null
    /// result means the password was refused and the reason written to error.
    /// </summary>
    private static string? ReadPassword(string email, TextReader input, TextWriter error, Func<string, string?>? readHidden)
    {
        if (readHidden is null)
        {
            var line = input.ReadLine();
            if (string.IsNullOrEmpty(line)) error.WriteLine("No password was given on standard input.");
            return string.IsNullOrEmpty(line) ? null : line;
        }
        var first = readHidden($"Password for {email}: ");
        var again = readHidden("Once more: ");
        // The empty check comes first, so two matching empty entries are refused too.
        if (string.IsNullOrEmpty(first) || first != again)
        {
            error.WriteLine(string.IsNullOrEmpty(first) ? "No password was given." : "The two passwords differ; nothing was changed.");
            return null;
        }
        return first;
    }

    /// <summary>Reads a line from the terminal without showing it.</summary>
    public static string? ReadHidden(string prompt)
    {
        // The prompt goes to standard error, which keeps it out of redirected standard output.
        Console.Error.Write(prompt);
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (text.Length > 0) text.Length--;
                continue;
            }
            // Control characters such as Tab and Escape are left out, as are keys that give no
            // character, whose KeyChar is zero.
            if (!char.IsControl(key.KeyChar)) text.Append(key.KeyChar);
        }
        // Enter was not echoed either, so the line is ended here.
        Console.Error.WriteLine();
        return text.ToString();
    }
}
