/*
 * Times one start of a program from the outside, with xdotool and the Linux /proc files. Run
 * launches the process and polls it, while a callback on another thread reads its standard output
 * and puts the arrival time of each mark into a dictionary that both sides lock. WindowShown asks
 * xdotool through Lines, and PeakRssMb reads the kernel's figure, which has to happen before Run
 * ends the process. A milestone that was not seen stays null in the result.
 */
using System.Diagnostics;
using System.Globalization;

namespace Startup;

/// <summary>What one start of a program showed: milestones in milliseconds since the start, peak memory in MB.</summary>
internal sealed record StartMeasurement(double? WindowMs, double? FirstFrameMs, double? ReadyMs, double? PeakRssMb);

/// <summary>Starts a program, watches for its window and its start-up marks, reads its peak memory, ends it.</summary>
internal static class StartProbe
{
    /// <summary>
    /// A window is noticed late by up to this pause plus the time xdotool takes; marks are stamped
    /// as their line arrives and do not wait for a poll.
    /// </summary>
    private const int PollMs = 20;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <param name="readyMark">the "startup-mark" name after which memory is read; null: read it after the window maps.</param>
    public static StartMeasurement Run(string file, IReadOnlyList<string> args, string? readyMark, int settleMs, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
                info.Environment[key] = value;
        }
        var marks = new Dictionary<string, double>();
        // Started before the process, so the cost of creating it counts in every milestone.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}");
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("startup-mark ", StringComparison.Ordinal))
            {
                // "startup-mark home 412" gives "home"; the 412 is not used, the time comes from
                // this clock, and TryAdd keeps the first of repeated marks.
                var name = line.Split(' ')[1];
                lock (marks)
                    marks.TryAdd(name, clock.Elapsed.TotalMilliseconds);
            }
        };
        // The lines are dropped, but they must be read: a full error pipe would block the program
        // being measured.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? window = null;
        double? settledAt = null;
        double? peak = null;
        try
        {
            while (clock.Elapsed < Limit && !process.HasExited)
            {
                window ??= WindowShown(process.Id) ? clock.Elapsed.TotalMilliseconds : null;
                double? ready;
                lock (marks)
                    ready = readyMark is null ? window : marks.TryGetValue(readyMark, out var r) ? r : null;
                if (ready is not null && window is not null)
                {
                    // Set once, at the first poll that has both milestones: seen at 800 ms with a
                    // settle time of 1500, memory is read at the first poll from 2300 ms on.
                    settledAt ??= clock.Elapsed.TotalMilliseconds + settleMs;
                    if (clock.Elapsed.TotalMilliseconds >= settledAt)
                    {
                        peak = PeakRssMb(process.Id);
                        break;
                    }
                }
                Thread.Sleep(PollMs);
            }
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            // Without a timeout this also waits for the redirected output to end, so late marks
            // are stored before the result is built.
            process.WaitForExit();
        }
        lock (marks)
        {
            return new StartMeasurement(window, marks.TryGetValue("first-frame", out var f) ? f : null,
                readyMark is not null && marks.TryGetValue(readyMark, out var r) ? r : null, peak);
        }
    }

    // A mapped window of the process larger than 100 × 100 (tool tips and splash stubs do not count).
    private static bool WindowShown(int pid)
    {
        foreach (var id in Lines("xdotool", "search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)))
        {
            int width = 0, height = 0;
            foreach (var line in Lines("xdotool", "getwindowgeometry", "--shell", id))
            {
                if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
                    _ = int.TryParse(line.AsSpan(6), out width);
                else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
                    _ = int.TryParse(line.AsSpan(7), out height);
            }
            if (width > 100 && height > 100)
                return true;
        }
        return false;
    }

    private static double? PeakRssMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    continue;
                // "VmHWM:   204800 kB" becomes 204800 and is returned as 200 MB.
                var kb = double.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                return kb / 1024.0;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    private static List<string> Lines(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Read to the end before waiting, since a child blocked on a full pipe would never exit.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }
}
