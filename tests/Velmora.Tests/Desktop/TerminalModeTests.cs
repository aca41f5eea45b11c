using System.Text.RegularExpressions;

namespace Velmora.Tests.Desktop;

/// <summary>The headless mode with a person at a terminal instead of a program at a pipe.</summary>
public class TerminalModeTests
{
    private static int Prompts(string screen) => Regex.Count(screen, "(^|\n)> ");

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_a_terminal_the_chat_prompts_and_shows_reply_texts_and_the_log_only_when_verbose(bool verbose)
    {
        Skip.IfNot(PseudoTerminal.Available, "util-linux script is not installed");
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        var args = new List<string> { "--headless", "--data", data, "--dev", "--lang", "en" };
        if (verbose) args.Add("--verbose");
        using var terminal = new PseudoTerminal(args.ToArray());
        terminal.WaitFor(s => Prompts(s) >= 1, "a prompt after the greeting");
        terminal.Type("zzqx unknown words");
        terminal.WaitFor(s => Prompts(s) >= 2, "a prompt after the reply");
        terminal.EndInput();
        Assert.Equal(0, terminal.WaitExit());

        var screen = terminal.Screen.Replace("\r", "");
        // with --verbose the log on standard error shares the terminal: its lines may land between a
        // prompt and the echo of what was typed, so only the order is checked there
        var typed = screen.IndexOf(verbose ? "zzqx unknown words" : "> zzqx unknown words\n", StringComparison.Ordinal);
        Assert.True(typed >= 0, screen);
        var reply = screen.IndexOf(verbose ? "No related answers yet, please teach me!" : "\nNo related answers yet, please teach me!\n", typed, StringComparison.Ordinal);
        Assert.True(reply > typed, screen);
        // without the log nothing stands between the message, its reply and the next prompt
        if (!verbose) Assert.Contains("> zzqx unknown words\nNo related answers yet, please teach me!\n> ", screen);
        Assert.DoesNotContain("\"record\"", screen);
        // the developer model writes a diagnostic line for every stored reply, and the activity log has its own
        Assert.Equal(verbose, screen.Contains("add_command_offline:"));
        Assert.Equal(verbose, screen.Contains("log: "));
    }

    [SkippableFact]
    public void At_a_terminal_a_link_is_a_line_of_its_own_and_a_reply_that_quits_ends_the_chat()
    {
        Skip.IfNot(PseudoTerminal.Available, "util-linux script is not installed");
        var data = AppProcess.NewDataFolder();
        Support.TestApp.CopySeededStore(data);
        using var terminal = new PseudoTerminal("--headless", "--data", data, "--lang", "en");
        terminal.WaitFor(s => Prompts(s) >= 1, "a prompt after the greeting");
        terminal.Type("recommend a book");
        terminal.WaitFor(s => Prompts(s) >= 2, "a prompt after the reply");
        var screen = terminal.Screen.Replace("\r", "");
        Assert.Matches("\nLink: https://[^\n]+\n> $", screen);
        // the person asked to leave: no Ctrl+D needed
        terminal.Type("exit");
        Assert.Equal(0, terminal.WaitExit());
        Assert.Contains("> exit\nLeaving already?", terminal.Screen.Replace("\r", ""));
    }
}
