/*
 * Checks the version output, the kiosk options and service unit, and the icon export. Option tests
 * call CommandLine.Parse directly, while version and icon tests start the game through GameProcess
 * and judge its exit code, output and files. Icon files are checked twice: AssertChunksSound walks
 * the raw bytes, then PngImage decodes the pixels. RepoRoot lets tests read files from the source
 * tree, and the icon tests write under a folder that Dispose removes.
 */
using System.Buffers.Binary;
using System.Text;
using System.Xml.Linq;

namespace Couchfire.Tests;

/// <summary>What the release relies on: the version from its one place, the kiosk's options, the icons the desktop shows.</summary>
public sealed class ShippingTests : IDisposable
{
    /// <summary>
    /// Only a name is made here. xUnit builds a new instance for each test case, so the GUID keeps
    /// their folders apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "couchfire-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no icons leave no folder behind, and Directory.Delete throws on a
        // missing path.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries until a folder holds the solution file; Parent is null
            // above the root, which ends the loop and leads to the exception.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d is not null && !File.Exists(Path.Combine(d.FullName, "Couchfire.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("no Couchfire.slnx above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void Version_prints_the_version_of_the_build_files()
    {
        // Single also fails the test if the build file declares Version twice or not at all.
        var declared = XDocument.Load(Path.Combine(RepoRoot, "Directory.Build.props")).Descendants("Version").Single().Value;
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(20), "--version");
        Assert.Equal(0, code);
        Assert.Equal($"Couchfire {declared}", stdout.Trim());
        Assert.Equal("", stderr);
        Assert.Contains("--version", CommandLine.Usage);
    }

    /// <summary>
    /// The second case shows that kiosk still means full screen when a window size comes before it.
    /// </summary>
    [Theory]
    [InlineData("--kiosk")]
    [InlineData("--window 800x600 --kiosk")]
    [InlineData("--kiosk --headless")]
    public void Kiosk_is_full_screen_with_the_pairing_panel_open(string args)
    {
        var o = CommandLine.Parse(args.Split(' '));
        Assert.True(o.Kiosk);
        Assert.True(o.Fullscreen);
        Assert.True(o.OpenPairing);
    }

    [Fact]
    public void Without_kiosk_nothing_changes()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.False(o.Kiosk || o.Fullscreen || o.OpenPairing || o.Version);
        Assert.Null(o.IconsDirectory);
    }

    [Fact]
    public void Write_icons_needs_a_folder()
    {
        var e = Assert.Throws<CommandLine.UsageException>(() => CommandLine.Parse(new[] { "--write-icons" }));
        Assert.StartsWith("--write-icons needs a value", e.Message);
    }

    [Fact]
    public void Icons_are_sound_pngs_at_every_theme_size_clear_in_the_corners_with_the_mark_in_the_middle()
    {
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(60), "--write-icons", dir);
        Assert.True(code == 0, stderr);
        var sizes = new[] { 48, 64, 96, 128, 256, 512 };
        var written = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Equal counts here, together with finding each distinct path in the loop, mean one output
        // line per icon and nothing else.
        Assert.Equal(sizes.Length, written.Length);
        foreach (var size in sizes)
        {
            var path = Path.Combine(dir, "hicolor", $"{size}x{size}", "apps", "couchfire.png");
            Assert.Contains(path, written);
            AssertChunksSound(path);
            var png = PngImage.Load(path);
            Assert.Equal((size, size), (png.Width, png.Height));
            // The tile's rounded corner lets the desktop show through.
            Assert.Equal(0, Alpha(png, 0, 0));
            Assert.Equal(0, Alpha(png, size - 1, size - 1));
            // Opaque inside the tile, and the mark's light hull in the middle, not the night sky.
            Assert.Equal(255, Alpha(png, size / 2, size / 10));
            // Sample points scale with the icon: at 48 pixels the middle is (24, 24), the opaque
            // check (24, 4) and the sky check (24, 6).
            var (r, g, b) = png.Pixel(size / 2, size / 2);
            Assert.True(r > 200 && g > 200 && b > 200, $"{size}: middle is {r},{g},{b}");
            var (nr, ng, nb) = png.Pixel(size / 2, size / 8);
            Assert.True(nr < 80 && ng < 80 && nb < 120, $"{size}: sky is {nr},{ng},{nb}");
        }
        // No temporary file may remain beside the finished icons.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Icons_into_a_folder_that_cannot_be_made_give_one_line_and_code_1()
    {
        // The target path is an ordinary file, so no icon folder can be created beneath it.
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(30), "--write-icons", file);
        Assert.Equal(1, code);
        Assert.StartsWith("Couchfire: --write-icons: ", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// Pixels are four bytes each, row by row, with alpha last. In a 48x48 image, (47, 47) gives
    /// (47 * 48 + 47) * 4 + 3 = 9215, the last byte of 9216.
    /// </summary>
    private static int Alpha(PngImage png, int x, int y) => png.Rgba[(y * png.Width + x) * 4 + 3];

    /// <summary>Every chunk's CRC matches, and the file ends with IEND: desktops refuse icons that do not.</summary>
    private static void AssertChunksSound(string path)
    {
        var data = File.ReadAllBytes(path);
        // The fixed eight-byte PNG signature comes first, so chunks start at offset 8.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, data[..8]);
        var pos = 8;
        var last = "";
        while (pos < data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            // A chunk is a big-endian length, a four-byte type, the body and a CRC. The CRC covers
            // type and body but not the length, hence the slice from pos + 4. A length running
            // past the end of the file makes the slicing throw, which also fails the test.
            var typeAndBody = data.AsSpan(pos + 4, 4 + length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            last = Encoding.ASCII.GetString(typeAndBody[..4]);
            Assert.True(Crc32(typeAndBody) == crc, $"{path}: CRC of {last}");
            // The 12 is length, type and CRC at four bytes each. An IHDR body of 13 bytes moves
            // pos from 8 to 33, and an empty IEND moves it by 12.
            pos += 12 + length;
        }
        Assert.Equal(data.Length, pos);
        Assert.Equal("IEND", last);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG defines it: the register starts as all ones, takes bits lowest first
    /// with the reflected polynomial, and is inverted at the end. Changing any of these makes sound
    /// files fail.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    [Fact]
    public void The_kiosk_unit_starts_the_game_with_a_young_generation_of_a_few_megabytes()
    {
        // The runtime reads the budget only from its environment, as a hexadecimal byte count; the
        // default on a large cache (about 25 MB, all resident) is what the box saves.
        var unit = File.ReadAllLines(Path.Combine(RepoRoot, "docs", "couchfire-kiosk.service"));
        // Keeps only the lines between the [Service] header and the next section header, since a
        // setting in another section must not satisfy the test.
        var service = unit.SkipWhile(l => l.Trim() != "[Service]").Skip(1).TakeWhile(l => !l.TrimStart().StartsWith('[')).ToArray();
        var settings = service.Where(l => l.StartsWith("Environment=DOTNET_GCgen0size=", StringComparison.Ordinal)).ToArray();
        var setting = Assert.Single(settings);
        var value = setting["Environment=DOTNET_GCgen0size=".Length..];
        Assert.StartsWith("0x", value);
        var bytes = Convert.ToInt64(value[2..], 16);
        // Both ends are inclusive: 0x100000 (1 MiB) up to 0x1000000 (16 MiB).
        Assert.InRange(bytes, 1L << 20, 16L << 20);
    }
}
