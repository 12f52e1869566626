/*
 * Runs the backend program as a child of the dotnet host and measures what it costs. Start
 * launches it, waits until a read is answered with 200 and, the first time, creates a sampler
 * thread that reads processor time and resident memory every 250 ms. Kill and Stop take the
 * process out of _process and add its processor time to _endedCpu, so the figures run on across
 * restarts. Start may follow Kill on the same port and folder; Stop ends the sampling for good.
 * The fields the sampler shares with the calling thread are changed under _gate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Servanto.Simulation;

/// <summary>
/// The backend as the event runs it: <c>servanto serve</c> in a process of its own on 127.0.0.1,
/// which the evening kills with SIGKILL and starts again on the same port and data folder. It
/// samples the process's processor time and resident memory while it runs.
/// </summary>
public sealed class BackendProcess : IDisposable
{
    /// <summary>The organiser's key of the evening's backend: the admin device sets up the price list and counters with it.</summary>
    public const string AdminKey = "simulation-organiser-key-evening";

    private readonly string _dll;
    private readonly string _dataDirectory;
    private readonly string _key;
    private readonly string _logFile;
    private readonly object _gate = new();
    /// <summary>
    /// Null between Kill and the next Start and after Stop; the sampler takes no reading then.
    /// </summary>
    private Process? _process;
    private Thread? _sampler;
    /// <summary>
    /// Read by the sampler's loop without the lock, hence volatile; nothing sets it back to false.
    /// </summary>
    private volatile bool _stopSampling;

    public BackendProcess(string dataDirectory, string key)
    {
        _dll = Path.Combine(AppContext.BaseDirectory, "servanto.dll");
        if (!File.Exists(_dll))
        {
            throw new FileNotFoundException("The program to run the backend with was not built next to the simulation", _dll);
        }

        _dataDirectory = dataDirectory;
        _key = key;
        // The constructor builds paths but creates nothing, so the folder has to exist by the time
        // Start opens the log in it.
        _logFile = Path.Combine(dataDirectory, "backend.log");
        // Chosen once per object, so devices keep the same address across a kill and a restart.
        Port = FreePort();
        Url = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Url { get; }

    /// <summary>
    /// Counted as soon as the process runs, before it answers, so a start that times out is
    /// included.
    /// </summary>
    public int Starts { get; private set; }

    public int Kills { get; private set; }

    /// <summary>Processor time of the processes that have ended, plus the running one's.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            lock (_gate)
            {
                // The two parts do not overlap, because _lastCpu goes back to zero whenever its
                // process's time moves to _endedCpu: 12 s from a killed process and 3 s from the
                // running one make 15 s.
                return _endedCpu + _lastCpu;
            }
        }
    }

    public long PeakResidentBytes { get; private set; }

    private TimeSpan _endedCpu;
    /// <summary>
    /// The running process's last reading; it also stands in when the final reading in Kill or Stop
    /// fails.
    /// </summary>
    private TimeSpan _lastCpu;
    private readonly List<long> _residentSamples = new();

    public long MedianResidentBytes
    {
        get
        {
            lock (_gate)
            {
                if (_residentSamples.Count == 0)
                {
                    return 0;
                }

                var sorted = _residentSamples.Order().ToList();
                // For an even count this is the upper of the two middle values: four samples give
                // index 2, the third smallest.
                return sorted[sorted.Count / 2];
            }
        }
    }

    /// <summary>The resident memory of the last sample.</summary>
    public long CurrentResidentBytes { get; private set; }

    private readonly Stopwatch _sampleClock = Stopwatch.StartNew();
    private readonly List<double> _cpuPercent = new();
    /// <summary>
    /// Start of the current window on _sampleClock. It begins at 0, so the first window reaches
    /// back to the construction of this object.
    /// </summary>
    private double _windowAt;
    private TimeSpan _windowCpu;

    /// <summary>The backend's processor use in percent of one core, one figure per second of its running.</summary>
    public double[] CpuPercentSamples()
    {
        lock (_gate)
        {
            return _cpuPercent.ToArray();
        }
    }

    /// <summary>Sizes of the database file and its write-ahead log, and of the whole data folder (backups and logs included).</summary>
    public (long Database, long Wal, long Folder) DataSizes()
    {
        static long Size(string path)
        {
            try
            {
                // The file can vanish between the two calls; the exception then counts as size 0.
                return File.Exists(path) ? new FileInfo(path).Length : 0;
            }
            catch (IOException)
            {
                return 0;
            }
        }

        string db = Path.Combine(_dataDirectory, "servanto.db");
        long folder = 0;
        try
        {
            // A file that cannot be read adds 0 to the sum. When the walk through the folder
            // itself fails, nothing is assigned and folder stays 0.
            folder = new DirectoryInfo(_dataDirectory).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f =>
            {
                try
                {
                    return f.Length;
                }
                catch (IOException)
                {
                    return 0;
                }
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        return (Size(db), Size(db + "-wal"), folder);
    }

    /// <summary>Time from the start of a process until it answered, for each start.</summary>
    public List<double> StartSeconds { get; } = new();

    /// <summary>
    /// Blocks until the backend answers; throws when the process ends early or gives no answer
    /// within 60 s. The log is opened for appending, so a restart keeps the output of the process
    /// before it.
    /// </summary>
    public void Start()
    {
        var watch = Stopwatch.StartNew();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { _dll, "serve", "--urls", Url, "--data", _dataDirectory, "--no-demo" })
        {
            info.ArgumentList.Add(a);
        }

        // The key through the environment, where the process list does not show it.
        info.Environment["SERVANTO_API_KEY"] = _key;
        info.Environment["SERVANTO_ADMIN_KEY"] = AdminKey;
        // Turns off the server garbage collector, which keeps a heap per core and would raise the
        // resident memory measured here.
        info.Environment["DOTNET_gcServer"] = "0";
        var process = new Process { StartInfo = info };
        var log = new StreamWriter(_logFile, append: true) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        process.Start();
        // Both redirected streams have to be read all the time; a full pipe would block the
        // backend in the middle of a write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Published before the wait below, so that Stop can still end a process whose start
        // failed.
        lock (_gate)
        {
            _process = process;
            _lastCpu = TimeSpan.Zero;
        }

        Starts++;
        WaitUntilAnswering(process);
        StartSeconds.Add(watch.Elapsed.TotalSeconds);
        if (_sampler == null)
        {
            _sampler = new Thread(Sample) { IsBackground = true, Name = "backend sampler" };
            _sampler.Start();
        }
    }

    private static void Write(StreamWriter log, string? line)
    {
        // The end of a redirected stream is reported as a null line.
        if (line == null)
        {
            return;
        }

        // Output and error lines arrive on different threads but share one writer.
        lock (log)
        {
            log.WriteLine(line);
        }
    }

    /// <summary>Ends the process with SIGKILL: no clean shutdown, whatever it was doing.</summary>
    public void Kill()
    {
        Process? process;
        // Taking the process out under the lock first makes a second Kill or a later Stop find
        // null and return.
        lock (_gate)
        {
            process = _process;
            _process = null;
        }

        if (process == null)
        {
            return;
        }

        // Read while the process still lives; after its end the time may no longer be available.
        var cpu = CpuOf(process);
        process.Kill(entireProcessTree: false);
        // The port and the database file are free again once the process is gone, which the next
        // Start relies on.
        process.WaitForExit();
        lock (_gate)
        {
            _endedCpu += cpu ?? _lastCpu;
            _lastCpu = TimeSpan.Zero;
        }

        process.Dispose();
        Kills++;
    }

    private void WaitUntilAnswering(Process process)
    {
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A backend that ends at once is reported with its exit code straight away, not after
            // the full 60 s.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The backend ended with {process.ExitCode} at its start; see {_logFile}");
            }

            try
            {
                // Refused connections and the 2 s timeout are normal while the backend comes up
                // and lead to another try 50 ms later, as does an answer other than 200.
                using var request = new HttpRequestMessage(HttpMethod.Get, Url + "/rest/v1/counter?limit=1");
                request.Headers.Add("apikey", _key);
                using var response = http.Send(request);
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            Thread.Sleep(50);
        }

        throw new TimeoutException("The backend did not answer within 60 s of its start; see " + _logFile);
    }

    private void Sample()
    {
        while (!_stopSampling)
        {
            Process? process;
            // The lock covers just the copy of the reference; the slower readings below are taken
            // outside it.
            lock (_gate)
            {
                process = _process;
            }

            if (process != null)
            {
                var cpu = CpuOf(process);
                long rss = ResidentOf(process);
                lock (_gate)
                {
                    // Kill may have taken this process meanwhile and added its time to _endedCpu.
                    // Storing the reading then would count it twice, 12 s as 24 s.
                    if (ReferenceEquals(process, _process) && cpu != null)
                    {
                        _lastCpu = cpu.Value;
                    }

                    // Zero means the memory could not be read; as a sample it would pull the
                    // median down.
                    if (rss > 0)
                    {
                        _residentSamples.Add(rss);
                        PeakResidentBytes = Math.Max(PeakResidentBytes, rss);
                        CurrentResidentBytes = rss;
                    }

                    // Processor use over windows of a second, across kills and starts.
                    var total = _endedCpu + _lastCpu;
                    double at = _sampleClock.Elapsed.TotalSeconds;
                    if (at - _windowAt >= 1)
                    {
                        // Half a second of processor time in a window of 1.25 s gives 40. Several
                        // busy cores can give more than 100.
                        _cpuPercent.Add((total - _windowCpu).TotalSeconds / (at - _windowAt) * 100);
                        _windowAt = at;
                        _windowCpu = total;
                    }
                }
            }

            Thread.Sleep(250);
        }
    }

    private static TimeSpan? CpuOf(Process process)
    {
        try
        {
            // Process caches its figures; without the refresh the same time would come back at
            // each sample.
            process.Refresh();
            return process.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static long ResidentOf(Process process)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // The kernel gives the figure in kB: 120000 becomes 122,880,000 bytes. Where
                    // there is no /proc, the method returns 0.
                    return long.Parse(parts[1], CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }

        return 0;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port; the listener is closed again so that the
        // backend can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Stops the process cleanly (SIGTERM), as at the end of an event.</summary>
    public void Stop()
    {
        Process? process;
        lock (_gate)
        {
            process = _process;
            _process = null;
        }

        // Set before the early return, so the sampler ends even when the backend was killed and
        // not started again.
        _stopSampling = true;
        if (process == null)
        {
            return;
        }

        var cpu = CpuOf(process);
        lock (_gate)
        {
            _endedCpu += cpu ?? _lastCpu;
            _lastCpu = TimeSpan.Zero;
        }

        // SIGTERM: the backend commits its last writes and closes the database.
        _ = SendSignal(process.Id, 15);

        // Ten seconds for the clean ending, then a hard kill, which is not counted in Kills.
        if (!process.WaitForExit(10_000))
        {
            process.Kill();
        }

        process.Dispose();
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, so a clean ending needs the C library's own call.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // After an earlier Stop this finds no process and does nothing more.
        Stop();
    }
}
