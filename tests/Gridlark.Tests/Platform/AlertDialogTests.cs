/*
 * Checks how DesktopAlertDialog picks a dialog program, passes it the alert's texts and turns its
 * output or exit code into an AlertAnswer. StandIn writes a small shell script in place of the
 * real program, and the lookup function given to the dialog leads to that script. ShowAndWait
 * shows the alert and blocks until the callback has delivered the answer from another thread.
 */
using Gridlark.Platform;

namespace Gridlark.Tests.Platform;

/// <summary>The desktop alert through stand-in dialog programs: scripts that record their arguments and answer the
/// way zenity and kdialog do.</summary>
public sealed class AlertDialogTests : IDisposable
{
    private static readonly AlertContent Content = new("Update Available", "A new version is available. Please update now.", "Update", "Close");
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder and no
    /// leftover .args file.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gridlark-alert-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    private string StandIn(string name, string answer)
    {
        var path = Path.Combine(_folder, name);
        // The arguments are written one per line before the answer is given, so the file is
        // complete once an answer has been read.
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"{_folder}/{name}.args\"\n{answer}\n");
        // The script needs the execute bit to be started; SetUnixFileMode is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private static AlertAnswer? ShowAndWait(DesktopAlertDialog dialog)
    {
        using var answered = new ManualResetEventSlim();
        AlertAnswer? answer = null;
        var caller = Environment.CurrentManagedThreadId;
        var answerThread = -1;
        using var handle = dialog.Show(Content, a =>
        {
            answer = a;
            answerThread = Environment.CurrentManagedThreadId;
            // Set comes last, so the waiting thread finds both values in place.
            answered.Set();
        });
        Assert.NotNull(handle);
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)), "the dialog program did not answer");
        // The caller is blocked in Wait, so an answer delivered on its own thread could never
        // arrive.
        Assert.NotEqual(caller, answerThread);
        return answer;
    }

    /// <summary>
    /// The zenity rows all exit with 1 and differ in the printed label, where no output means
    /// cancelled; the kdialog rows print nothing and differ in the exit code.
    /// </summary>
    [Theory]
    // program, what the stand-in does, the answer read
    [InlineData("zenity", "echo Update; exit 1", AlertAnswer.Positive)]
    [InlineData("zenity", "echo Close; exit 1", AlertAnswer.Negative)]
    [InlineData("zenity", "exit 1", AlertAnswer.Cancelled)]
    [InlineData("kdialog", "exit 0", AlertAnswer.Positive)]
    [InlineData("kdialog", "exit 1", AlertAnswer.Negative)]
    [InlineData("kdialog", "exit 2", AlertAnswer.Cancelled)]
    public void The_program_gets_the_texts_as_arguments_and_its_answer_is_read(string program, string behaviour, AlertAnswer expected)
    {
        var path = StandIn(program, behaviour);
        // The lookup maps a program name to its path, or to null if it is not installed; here just
        // the program under test is found.
        var dialog = new DesktopAlertDialog(_ => { }, name => name == program ? path : null);
        Assert.True(dialog.IsAvailable);

        Assert.Equal(expected, ShowAndWait(dialog));
        var args = File.ReadAllLines(Path.Combine(_folder, program + ".args"));
        Assert.Equal(DesktopAlertDialog.Arguments(program, Content), args);
        Assert.Contains(Content.Message, args);
        Assert.Contains("Update", args);
        Assert.Contains("Close", args);
    }

    [Fact]
    public void Zenity_is_preferred_and_without_either_program_none_is_available()
    {
        // The two scripts give different answers, Positive from zenity and Negative from kdialog,
        // so the answer reveals which one ran.
        var zenity = StandIn("zenity", "echo Update; exit 1");
        var kdialog = StandIn("kdialog", "exit 1");
        var both = new DesktopAlertDialog(_ => { }, name => name == "zenity" ? zenity : kdialog);
        Assert.Equal(AlertAnswer.Positive, ShowAndWait(both));
        Assert.False(new DesktopAlertDialog(_ => { }, _ => null).IsAvailable);
        Assert.Null(new DesktopAlertDialog(_ => { }, _ => null).Show(Content, _ => { }));
    }

    [Fact]
    public void A_dialog_taken_away_unanswered_reports_nothing()
    {
        // Sleeps far longer than the test runs, so the script gives no answer of its own before
        // the handle is disposed.
        var path = StandIn("zenity", "sleep 30");
        var dialog = new DesktopAlertDialog(_ => { }, _ => path);
        var answers = 0;
        // The callback comes on another thread, hence the interlocked count.
        var handle = dialog.Show(Content, _ => Interlocked.Increment(ref answers));
        Thread.Sleep(200);
        handle!.Dispose();
        // Leaves time for an unwanted answer to arrive after the dispose before the count is
        // checked.
        Thread.Sleep(500);
        Assert.Equal(0, answers);
    }
}
