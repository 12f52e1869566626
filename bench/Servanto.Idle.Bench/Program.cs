using System.Diagnostics;
using Servanto.TestSupport;

// CPU time of the real program at rest in a real window under Xvfb: the program is driven to a
// screen by its automation script, then left untouched for a fixed span while this process reads
// the program's CPU time (user + system, every thread: drawing, loop, embedded backend) before and
// after. Three screens: the first screen, the waiter screen with an order of three lines, the
// station screen while it polls for tickets. Each is run three times, each time in a fresh process
// and data folder. The floor, measured in the same run: a bare window of the same size that only
// polls its events at the same frame rate and draws nothing (this program as a child, `--floor`).
// Run: dotnet run -c Release --project bench/Servanto.Idle.Bench [-- seconds [runs]]

if (args.Length == 2 && args[0] == "--floor")
{
    return BareWindow(args[1]);
}

double span = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 3;
const double Goal = 0.05;

string root = FindRoot();
Console.WriteLine($"Machine: {Environment.ProcessorCount} logical CPUs, load average {LoadAverage()}; span {span:0} s, {runs} runs per screen");
Build(root);
string app = Path.Combine(root, "src/Servanto/bin/Release/net10.0/servanto.dll");

var screens = new (string Name, string Steps)[]
{
    ("first screen", """
        expect-text "Preisliste geladen"
        expect-gone "Preisliste geladen"
        """),
    ("waiter screen with an order", """
        expect-text "Preisliste geladen"
        expect-gone "Preisliste geladen"
        click KellnerRolle
        type kellnerName "Anna"
        type tischnummer "12"
        click-text "Alkoholfrei"
        click-text "Spezi"
        click-text "Essen"
        click-text "Bratwurst mit Semmel"
        click-text "Bier & Wein"
        click-text "Bier"
        click-text "Bier/Hell"
        expect-text "Bier/Hell"
        """),
    ("station screen polling", """
        expect-text "Preisliste geladen"
        expect-gone "Preisliste geladen"
        click StationRolle
        click stationDropdown
        click-text "Küche"
        click SaveStation
        """),
};

using var x = XvfbServer.Start();
var floor = Runs(runs, () => MeasureOnce(x, work =>
{
    var psi = Child(Environment.ProcessPath!, x);
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
    {
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
    }

    psi.ArgumentList.Add("--floor");
    psi.ArgumentList.Add(Mark(work));
    return psi;
}, span));
Console.WriteLine($"{"floor: a bare window polling",-30} program {Fmt(floor.Program)} of one core; X server {Fmt(floor.XServer)}");

bool allMet = true;
foreach (var (name, steps) in screens)
{
    var (shares, xShares) = Runs(runs, () => MeasureOnce(x, work => ProgramAtRest(app, x, work, steps, span), span));
    bool met = shares[^1] < Goal;
    allMet &= met;
    Console.WriteLine($"{name,-30} program {Fmt(shares)} of one core (goal < {Goal:0.00}) {(met ? "met" : "NOT MET")}, " +
                      $"floor median {floor.Program[floor.Program.Count / 2]:0.000}; X server {Fmt(xShares)}");
}

return allMet ? 0 : 1;

static (List<double> Program, List<double> XServer) Runs(int runs, Func<(double, double)> once)
{
    var shares = new List<double>();
    var xShares = new List<double>();
    for (int run = 0; run < runs; run++)
    {
        var (share, xShare) = once();
        shares.Add(share);
        xShares.Add(xShare);
    }

    shares.Sort();
    xShares.Sort();
    return (shares, xShares);
}

static string Mark(string work) => Path.Combine(work, "reached.png");

static ProcessStartInfo Child(string fileName, XvfbServer x)
{
    var psi = new ProcessStartInfo(fileName)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
    };
    psi.Environment["DISPLAY"] = x.Display;
    psi.Environment.Remove("WAYLAND_DISPLAY");
    return psi;
}

static ProcessStartInfo ProgramAtRest(string app, XvfbServer x, string work, string steps, double span)
{
    // The screenshot marks the moment the screen is reached; the wait afterwards is the span at rest.
    string script = Path.Combine(work, "steps.txt");
    File.WriteAllText(script, $"{steps}\nwait 2\nscreenshot {Mark(work)}\nwait {span + 30:0}\nquit\n");
    Directory.CreateDirectory(Path.Combine(work, "home"));
    var psi = Child(ChildProcess.DotnetExecutable, x);
    foreach (string a in new[] { app, "--automation", script, "--port", "0", "--data", Path.Combine(work, "data"), "--culture", "de-DE" })
    {
        psi.ArgumentList.Add(a);
    }

    psi.Environment["HOME"] = Path.Combine(work, "home");
    psi.Environment["SERVANTO_Url"] = "";
    psi.Environment["SERVANTO_WindowWidth"] = "1280";
    psi.Environment["SERVANTO_WindowHeight"] = "800";
    return psi;
}

// The floor's child: a window that polls at 30 frames a second and never draws after its first frame.
static int BareWindow(string mark)
{
    Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
    Raylib_cs.Raylib.InitWindow(1280, 800, "Servanto");
    if (!Raylib_cs.Raylib.IsWindowReady())
    {
        return 3;
    }

    Raylib_cs.Raylib.BeginDrawing();
    Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(30, 30, 30, 255));
    Raylib_cs.Raylib.EndDrawing();
    var clock = Stopwatch.StartNew();
    bool marked = false;
    while (!Raylib_cs.Raylib.WindowShouldClose() && clock.Elapsed < TimeSpan.FromMinutes(2))
    {
        Raylib_cs.Raylib.PollInputEvents();
        if (!marked && clock.Elapsed > TimeSpan.FromSeconds(2))
        {
            File.WriteAllBytes(mark, []);
            marked = true;
        }

        Thread.Sleep(33);
    }

    Raylib_cs.Raylib.CloseWindow();
    return 0;
}

static string Fmt(List<double> sorted) =>
    $"min {sorted[0]:0.000} / median {sorted[sorted.Count / 2]:0.000} / max {sorted[^1]:0.000}";

static (double Program, double XServer) MeasureOnce(XvfbServer x, Func<string, ProcessStartInfo> start, double span)
{
    string work = Directory.CreateTempSubdirectory("servanto-idle-").FullName;
    try
    {
        string mark = Mark(work);
        var psi = start(work);
        using var program = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        program.OutputDataReceived += (_, _) => { };
        program.ErrorDataReceived += (_, _) => { };
        program.BeginOutputReadLine();
        program.BeginErrorReadLine();
        try
        {
            var deadline = Stopwatch.StartNew();
            while (!File.Exists(mark))
            {
                if (program.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(120))
                {
                    throw new InvalidOperationException($"The program did not reach the screen (exited: {program.HasExited}).");
                }

                Thread.Sleep(50);
            }

            // A moment for the screenshot and what it set going to settle.
            Thread.Sleep(1000);
            using var server = Process.GetProcessById(x.ProcessId);
            var cpu0 = program.TotalProcessorTime;
            var x0 = server.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(span));
            program.Refresh();
            server.Refresh();
            if (program.HasExited)
            {
                throw new InvalidOperationException("The program ended during the span.");
            }

            double seconds = wall.Elapsed.TotalSeconds;
            return ((program.TotalProcessorTime - cpu0).TotalSeconds / seconds, (server.TotalProcessorTime - x0).TotalSeconds / seconds);
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
                program.WaitForExit();
            }
        }
    }
    finally
    {
        Directory.Delete(work, recursive: true);
    }
}

static void Build(string root)
{
    var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable) { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (string a in new[] { "build", Path.Combine(root, "src/Servanto/Servanto.csproj"), "-c", "Release", "-nologo", "-v", "q" })
    {
        psi.ArgumentList.Add(a);
    }

    using var build = Process.Start(psi)!;
    string output = build.StandardOutput.ReadToEnd();
    build.WaitForExit();
    if (build.ExitCode != 0)
    {
        throw new InvalidOperationException("The program did not build:\n" + output);
    }
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Servanto.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("The repository (Servanto.slnx) was not found above " + AppContext.BaseDirectory);
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
