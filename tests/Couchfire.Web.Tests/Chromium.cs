using Microsoft.Playwright;

namespace Couchfire.Web.Tests;

/// <summary>Debian's Chromium, driven headless by Playwright (no browser is downloaded). Shared by the tests of a class.</summary>
public sealed class Chromium : IAsyncLifetime
{
    public static string ExecutablePath => Environment.GetEnvironmentVariable("COUCHFIRE_CHROMIUM") ?? "/usr/bin/chromium";

    public IPlaywright Playwright { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Assert.True(File.Exists(ExecutablePath), $"no Chromium at {ExecutablePath}: ./test.sh installs Debian's package");
        // A busy machine runs many test processes at once: waits end early on their condition anyway.
        Assertions.SetDefaultExpectTimeout(20000);
        Playwright = await Microsoft.Playwright.Playwright.CreateAsync();
        Browser = await Playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ExecutablePath,
            Headless = true,
            // Root in a container: Chromium's sandbox needs namespaces it may not get.
            Args = ["--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage"],
        });
    }

    /// <summary>A phone: touch, a phone-sized viewport, in portrait or landscape.</summary>
    public Task<IBrowserContext> Phone(bool landscape = false) => Browser.NewContextAsync(new BrowserNewContextOptions
    {
        ViewportSize = landscape ? new ViewportSize { Width = 844, Height = 390 } : new ViewportSize { Width = 390, Height = 844 },
        DeviceScaleFactor = 2,
        IsMobile = true,
        HasTouch = true,
        UserAgent = "Mozilla/5.0 (Linux; Android 14; Pixel 8) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/156.0 Mobile Safari/537.36",
    });

    public static string ShotsFolder
    {
        get
        {
            var path = Environment.GetEnvironmentVariable("COUCHFIRE_SHOTS") ?? Path.Combine(Path.GetTempPath(), "couchfire-shots");
            Directory.CreateDirectory(path);
            return path;
        }
    }

    public static Task Shot(IPage page, string name) => page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ShotsFolder, name + ".png") });

    public async Task DisposeAsync()
    {
        await Browser.DisposeAsync();
        Playwright.Dispose();
    }
}
