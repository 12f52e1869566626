namespace Servanto.Bundle.Tests;

/// <summary>What each platform's archive holds, checked without starting it.</summary>
[Collection("bundles")]
public sealed class BundleContentTests(Bundles bundles)
{
    public static TheoryData<string, string, string[]> Natives => new()
    {
        // platform, architecture, the program and the native libraries: runtime, window, SQLite,
        // receipt rendering, serial ports
        { "linux-x64", "x64", ["servanto", "libcoreclr.so", "libraylib.so", "libe_sqlite3.so", "libSkiaSharp.so", "libSystem.IO.Ports.Native.so"] },
        // No arm64 build of the window library is published for Linux (the README says so): this
        // bundle is for the backend machine, where serve needs no window.
        { "linux-arm64", "arm64", ["servanto", "libcoreclr.so", "libe_sqlite3.so", "libSkiaSharp.so", "libSystem.IO.Ports.Native.so"] },
        { "win-x64", "x64", ["servanto.exe", "coreclr.dll", "raylib.dll", "e_sqlite3.dll", "libSkiaSharp.dll"] },
        { "osx-arm64", "arm64", ["servanto", "libcoreclr.dylib", "libraylib.dylib", "libe_sqlite3.dylib", "libSkiaSharp.dylib", "libSystem.IO.Ports.Native.dylib"] },
    };

    [BundleTheory]
    [MemberData(nameof(Natives))]
    public void Holds_the_program_and_the_native_libraries_of_its_platform(string platform, string architecture, string[] natives)
    {
        string archive = bundles.Archive(platform);
        string top = $"servanto-{bundles.Version}-{platform}/";
        var files = BundleArchive.Read(archive);

        Assert.All(files.Keys, f => Assert.StartsWith(top, f));
        foreach (string native in natives)
        {
            Assert.True(files.TryGetValue(top + native, out var file), $"{Path.GetFileName(archive)} lacks {native}");
            Assert.Contains(architecture, NativeBinary.Architectures(file.Head));
        }

        // No library of another platform travels along (a runtimes/ folder would mean the publish
        // was not for one platform). Managed assemblies are PE files whatever the platform, so on
        // Linux and macOS only the ELF and Mach-O files are native.
        Assert.DoesNotContain(files.Keys, f => f.StartsWith(top + "runtimes/", StringComparison.Ordinal));
        var foreign = files.Values
            .Where(f => !f.Path.EndsWith(".dll", StringComparison.Ordinal) && !f.Path.EndsWith(".exe", StringComparison.Ordinal))
            .Where(f => NativeBinary.Architectures(f.Head) is { Count: > 0 } archs && !archs.Contains(architecture))
            .Select(f => f.Path);
        Assert.Empty(foreign);

        string[] shipped =
        [
            "assets/fonts/DejaVuSans.ttf", "assets/fonts/DejaVuSans-Bold.ttf", "assets/fonts/DejaVuSansMono.ttf",
            "assets/fonts/DejaVuSansMono-Bold.ttf", "assets/fonts/LICENSE.txt", "assets/logo.png", "LIESMICH.txt", "README.txt", "VERSION",
        ];
        Assert.All(shipped, f => Assert.True(files.ContainsKey(top + f), $"{Path.GetFileName(archive)} lacks {f}"));
        Assert.Equal(platform.StartsWith("linux-", StringComparison.Ordinal), files.ContainsKey(top + "servanto.service"));
        Assert.DoesNotContain(files.Keys, f => f.EndsWith("libSkiaSharp.pdb", StringComparison.Ordinal));
        if (!platform.StartsWith("win-", StringComparison.Ordinal))
        {
            Assert.True(files[top + "servanto"].Mode.HasFlag(UnixFileMode.UserExecute), "servanto is not executable in the archive");
        }

        if (platform.StartsWith("osx-", StringComparison.Ordinal))
        {
            Assert.True(NativeBinary.HasCodeSignature(files[top + "servanto"].Head), "the macOS program has no code signature");
        }
    }

    [BundleFact]
    public void Unknown_platform_is_refused_before_anything_is_built()
    {
        string output = Path.Combine(bundles.Output, "refused");
        var result = bundles.RunScript(output, TimeSpan.FromMinutes(1), "linux-x64", "amiga-m68k");

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains("unknown platform 'amiga-m68k'", result.Stderr);
        Assert.False(Directory.Exists(output), "the refused run left an output folder");
    }
}
