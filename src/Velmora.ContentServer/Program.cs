/*
 * Parses the arguments, refuses remote values the game would drop, starts the host and waits for a
 * signal before disposing it. Exit code 2 means the arguments or values were refused, 1 that
 * start-up failed with an IOException, and 0 that help was shown or the server was stopped.
 */
using System.Runtime.InteropServices;

namespace Velmora.ContentServer;

/// <summary>Runs the content server on its own until Ctrl+C or SIGTERM.</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // The folder search is passed as a delegate, so it runs only if Parse calls it.
        CommandLine? command = CommandLine.Parse(args, () => RepoLocator.FindContentServerFolder(RepoLocator.DefaultStarts()), out string? error);
        if (command is null)
        {
            Console.Error.WriteLine("Velmora.ContentServer: " + error);
            return 2;
        }
        if (command.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // A value the game would have to drop is refused here, before any client sees it.
        IReadOnlyList<string> problems = ContentServerHost.CheckRemoteValues(command.Options);
        if (problems.Count > 0)
        {
            foreach (string problem in problems)
                Console.Error.WriteLine("Velmora.ContentServer: remote value dropped by the game: " + problem);
            Console.Error.WriteLine("Velmora.ContentServer: not starting; correct the values above");
            return 2;
        }

        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(command.Options);
        }
        catch (IOException e) when (e.InnerException is System.Data.Common.DbException or UnauthorizedAccessException or IOException or InvalidDataException)
        {
            // The inner exception's type marks a storage or file failure, whose own message is
            // enough; any other IOException falls through to the listen error below.
            Console.Error.WriteLine($"Velmora.ContentServer: {e.Message}");
            return 1;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Velmora.ContentServer: cannot listen on 127.0.0.1:{command.Options.Port}: {e.Message}");
            return 1;
        }

        // Without this option, TrySetResult could run the shutdown inline on the signal handler's
        // thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext signal)
        {
            // Cancels the default termination, so the process lives long enough to dispose the
            // host.
            signal.Cancel = true;
            // A repeated signal finds the task already completed; SetResult would throw then.
            stop.TrySetResult();
        }
        // Both registrations outlive the host's block below, so a second signal during disposal is
        // still caught.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        await using (host)
        {
            Console.WriteLine($"Velmora content server on {host.BaseAddress}");
            Console.WriteLine($"Collected events and published values: {host.DatabaseDescription}");
            Console.WriteLine(host.AdminTokenPath is null
                ? $"Back office: {host.BaseAddress}admin/ (token from {CommandLine.AdminTokenVariable})"
                : $"Back office: {host.BaseAddress}admin/ (token in {host.AdminTokenPath})");
            await stop.Task;
        }
        return 0;
    }
}
