using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>What a helper program printed and how it ended.</summary>
public readonly record struct ProcessResult(bool Started, bool TimedOut, int ExitCode, string Output);

/// <summary>
/// Runs the few desktop helpers the game needs (font lookup, the browser opener) without a shell: the
/// program and each argument are passed as they are. Every stream is either read or thrown away, so a
/// chatty helper can never block on a full pipe, and every wait has a limit that really fires.
/// </summary>
public static class ProcessRunner
{
    /// <summary>
    /// Runs <paramref name="program"/> and collects its standard output (up to <paramref name="maxOutputChars"/>
    /// characters; the rest is read and dropped). After <paramref name="timeout"/> the helper is killed.
    /// </summary>
    public static ProcessResult Run(string program, IEnumerable<string> arguments, TimeSpan timeout, int maxOutputChars = 64 * 1024)
    {
        var psi = Quiet(program, arguments);
        var output = new StringBuilder();
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return new ProcessResult(false, false, -1, "");
        }
        if (p is null) return new ProcessResult(false, false, -1, "");
        using (p)
        {
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output)
                {
                    if (output.Length >= maxOutputChars) return;
                    if (output.Length > 0) output.Append('\n');
                    output.Append(e.Data, 0, Math.Min(e.Data.Length, maxOutputChars - output.Length));
                }
            };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try { p.StandardInput.Close(); } catch (IOException) { }

            if (!p.WaitForExit(timeout))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
                p.WaitForExit(1000);
                lock (output) return new ProcessResult(true, true, -1, output.ToString());
            }
            p.WaitForExit(); // lets the asynchronous readers reach the end of the streams
            lock (output) return new ProcessResult(true, false, p.ExitCode, output.ToString());
        }
    }

    /// <summary>
    /// Starts a helper that may run on (a browser opener), throwing its output away, and waits for it
    /// in the background for at most <paramref name="watchFor"/> so it leaves no zombie. Returns false
    /// when it could not be started.
    /// </summary>
    public static bool Launch(string program, IEnumerable<string> arguments, TimeSpan watchFor, out string error)
    {
        error = "";
        Process? p;
        try
        {
            p = Process.Start(Quiet(program, arguments));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
        if (p is null) { error = "it did not start"; return false; }
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try { p.StandardInput.Close(); } catch (IOException) { }
        _ = Task.Run(() =>
        {
            using (p) p.WaitForExit(watchFor);
        });
        return true;
    }

    private static ProcessStartInfo Quiet(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (string a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }
}
