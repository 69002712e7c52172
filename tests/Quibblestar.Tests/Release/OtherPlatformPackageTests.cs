using System.IO.Compression;
using System.Text.Json;

namespace Quibblestar.Tests.Release;

/// <summary>
/// The Windows zip and the macOS app cannot run here: they are checked for what they must hold,
/// the game with its own runtime (no .NET installed there either) and the native libraries of
/// their platform and processor, read from the files' own headers.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class OtherPlatformPackageTests
{
    private readonly ReleasePackages _packages;

    public OtherPlatformPackageTests(ReleasePackages packages) => _packages = packages;

    private static byte[] Bytes(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException($"{name} is not in the package");
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>What the game's folder holds on every platform, and what none of them carries.</summary>
    private static void HoldsTheGame(ZipArchive zip, string folder)
    {
        foreach (var f in new[] { "Quibblestar.dll", "Quibblestar.Server.dll", "Orleans.Runtime.dll", "MonoGame.Framework.dll", "SkiaSharp.dll", "resources/Fonts/Inter-Regular.ttf", "resources/Locales/strings-JA.xml", "resources/LICENSES/README.md", "resources/LICENSES/OFL-1.1-Inter.txt" })
            Assert.NotNull(zip.GetEntry(folder + f));
        foreach (var f in new[] { "OpenTelemetry.dll", "Microsoft.CodeAnalysis.dll", "libSkiaSharp.pdb", "libHarfBuzzSharp.pdb", "Quibblestar.Server.exe", "Quibblestar.Server" })
            Assert.Null(zip.GetEntry(folder + f));
        // Self-contained: the runtime is part of the build, not a framework to be installed.
        using var config = JsonDocument.Parse(Bytes(zip, folder + "Quibblestar.runtimeconfig.json"));
        var options = config.RootElement.GetProperty("runtimeOptions");
        Assert.True(options.TryGetProperty("includedFrameworks", out _));
        Assert.False(options.TryGetProperty("framework", out _) || options.TryGetProperty("frameworks", out _));
    }

    [Fact]
    public void The_Windows_zip_holds_a_windowed_x64_program_its_runtime_and_its_native_libraries()
    {
        using var zip = ZipFile.OpenRead(_packages.WindowsZip);
        var folder = $"Quibblestar-{ReleasePackages.Version}/";
        HoldsTheGame(zip, folder);

        var program = NativeBinary.Read(Bytes(zip, folder + "Quibblestar.exe"));
        Assert.Equal(("pe", "x64", false, true), (program.Format, program.Architectures.Single(), program.IsLibrary, program.IsWindowed));
        // The runtime, the window and sound, and the text shaping: each a 64-bit Windows library.
        foreach (var native in new[] { "coreclr.dll", "hostfxr.dll", "hostpolicy.dll", "clrjit.dll", "SDL2.dll", "openal.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "System.IO.Compression.Native.dll" })
        {
            var lib = NativeBinary.Read(Bytes(zip, folder + native));
            Assert.True(lib is { Format: "pe", IsLibrary: true } && lib.Architectures.SequenceEqual(new[] { "x64" }), $"{native} is a 64-bit Windows library, not {lib}");
        }
    }

    [Fact]
    public void The_macOS_zip_holds_an_app_bundle_for_Apple_silicon_with_its_runtime_and_native_libraries()
    {
        using var zip = ZipFile.OpenRead(_packages.MacZip);
        const string contents = "Quibblestar.app/Contents/";
        HoldsTheGame(zip, contents + "MacOS/");

        var plist = System.Xml.Linq.XDocument.Parse(System.Text.Encoding.UTF8.GetString(Bytes(zip, contents + "Info.plist")));
        var keys = plist.Descendants("key").ToDictionary(k => k.Value, k => ((System.Xml.Linq.XElement)k.NextNode!).Value);
        Assert.Equal("Quibblestar", keys["CFBundleExecutable"]);
        Assert.Equal(ReleasePackages.Version, keys["CFBundleShortVersionString"]);
        Assert.Equal(ReleasePackages.Version, keys["CFBundleVersion"]);
        Assert.Equal("APPL", keys["CFBundlePackageType"]);
        var icon = Bytes(zip, contents + "Resources/" + keys["CFBundleIconFile"]);
        Assert.Equal("icns"u8.ToArray(), icon[..4]);
        Assert.Equal(icon.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(4)));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, icon[16..20]);

        // The program: arm64, signed (macOS on Apple silicon runs nothing unsigned), executable once unpacked.
        var entry = zip.GetEntry(contents + "MacOS/Quibblestar")!;
        var program = NativeBinary.Read(Bytes(zip, entry.FullName));
        Assert.True(program is { Format: "mach-o", IsLibrary: false, Signed: true } && program.Architectures.SequenceEqual(new[] { "arm64" }), $"the program is a signed arm64 Mach-O, not {program}");
        Assert.True(((entry.ExternalAttributes >> 16) & 0b001_001_001) == 0b001_001_001, "the program keeps its execute bits in the zip");
        foreach (var native in new[] { "libcoreclr.dylib", "libhostfxr.dylib", "libclrjit.dylib", "libSDL2-2.0.0.dylib", "libopenal.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib" })
        {
            var lib = NativeBinary.Read(Bytes(zip, contents + "MacOS/" + native));
            Assert.True(lib is { Format: "mach-o", IsLibrary: true, Signed: true } && lib.Architectures.Contains("arm64"), $"{native} is a signed library with an arm64 image, not {lib}");
        }
    }
}
