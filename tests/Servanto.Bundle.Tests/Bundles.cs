using System.Runtime.InteropServices;
using System.Xml.Linq;
using Servanto.TestSupport;

namespace Servanto.Bundle.Tests;

/// <summary>
/// The release bundles of every platform, built once with the repository's script into a
/// temporary folder for all tests of the collection, when the first of them asks.
/// </summary>
public sealed class Bundles : IDisposable
{
    public static readonly string[] Platforms = ["linux-x64", "linux-arm64", "win-x64", "osx-arm64"];

    private readonly Lazy<string> _built;
    private readonly Dictionary<string, string> _unpacked = new();

    public Bundles()
    {
        Root = FindRepository();
        Version = XDocument.Load(Path.Combine(Root, "Directory.Build.props")).Descendants("Version").Single().Value;
        Output = Directory.CreateTempSubdirectory("servanto-bundles-").FullName;
        _built = new Lazy<string>(Build);
    }

    /// <summary>The repository the tests run from.</summary>
    public string Root { get; }

    /// <summary>The one version of the build, as Directory.Build.props sets it.</summary>
    public string Version { get; }

    public string Output { get; }

    /// <summary>Why the bundles are not built here, or null. They need a Linux x64 build machine, as CI is.</summary>
    public static string? SkipReason =>
        OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64
            ? null
            : "the bundles are built and started on Linux x64 only";

    public static string ArchiveName(string version, string platform) =>
        $"servanto-{version}-{platform}" + (platform.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz");

    /// <summary>The archive of a platform; builds all of them on first use.</summary>
    public string Archive(string platform)
    {
        string log = _built.Value;
        string path = Path.Combine(Output, ArchiveName(Version, platform));
        Assert.True(File.Exists(path), $"{path} was not built. The script's output:\n{log}");
        return path;
    }

    /// <summary>
    /// The bundle unpacked with tar into an empty folder, as on an event's machine; returns the
    /// bundle's own folder. Unpacked once per platform.
    /// </summary>
    public string Unpacked(string platform)
    {
        lock (_unpacked)
        {
            if (_unpacked.TryGetValue(platform, out var done))
            {
                return done;
            }

            string archive = Archive(platform);
            string target = Directory.CreateDirectory(Path.Combine(Output, "unpacked-" + platform)).FullName;
            Assert.Empty(Directory.EnumerateFileSystemEntries(target));
            var tar = ChildProcess.Run("tar", ["-xzf", archive, "-C", target], TimeSpan.FromMinutes(2));
            Assert.True(tar.ExitCode == 0, "tar: " + tar);
            string folder = Assert.Single(Directory.GetDirectories(target));
            Assert.Equal($"servanto-{Version}-{platform}", Path.GetFileName(folder));
            _unpacked[platform] = folder;
            return folder;
        }
    }

    /// <summary>Runs the build script with the given arguments into <paramref name="output"/>.</summary>
    public ChildResult RunScript(string output, TimeSpan timeout, params string[] platforms) =>
        ChildProcess.Run(Path.Combine(Root, "scripts", "build-bundles"), platforms, timeout,
            new Dictionary<string, string?> { ["SERVANTO_BUNDLE_DIR"] = output }, Root);

    private string Build()
    {
        // All four publish one after another; here that takes about a minute.
        var result = RunScript(Output, TimeSpan.FromMinutes(10));
        Assert.True(result.ExitCode == 0, "scripts/build-bundles failed: " + result);
        return result.ToString();
    }

    private static string FindRepository()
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

    public void Dispose()
    {
        try
        {
            Directory.Delete(Output, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

[CollectionDefinition("bundles")]
public sealed class BundleCollection : ICollectionFixture<Bundles>;

/// <summary>A test of the built bundles: skipped where they cannot be built, never in CI.</summary>
public sealed class BundleFactAttribute : FactAttribute
{
    public BundleFactAttribute()
    {
        if (Bundles.SkipReason is { } reason && !XvfbServer.InCi)
        {
            Skip = reason;
        }
    }
}

public sealed class BundleTheoryAttribute : TheoryAttribute
{
    public BundleTheoryAttribute()
    {
        if (Bundles.SkipReason is { } reason && !XvfbServer.InCi)
        {
            Skip = reason;
        }
    }
}

/// <summary>A bundle test that opens the window: also needs Xvfb, which CI has.</summary>
public sealed class BundleWindowFactAttribute : FactAttribute
{
    public BundleWindowFactAttribute()
    {
        if (!XvfbServer.InCi && (Bundles.SkipReason ?? XvfbServer.SkipReason) is { } reason)
        {
            Skip = reason;
        }
    }
}
