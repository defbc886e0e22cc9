using System.Runtime.InteropServices;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;

namespace MergeKeep.Console.Tests;

/// <summary>A test that drives Debian's headless Chromium; skipped, saying why, where it or its driver is not installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.Missing is { } why) Skip = why;
    }
}

/// <summary>
/// Chromium through chromedriver, both from the system's packages at fixed paths (nothing is looked up
/// or downloaded), headless, with a profile of its own that is removed afterwards.
/// </summary>
public sealed class Browser : IDisposable
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";

    private readonly string _profile;

    public static string? Missing =>
        !File.Exists(ChromiumPath) || !File.Exists(DriverPath)
            ? "browser tests skipped: install chromium and chromium-driver (apt-get install chromium chromium-driver)"
            : null;

    public Browser()
    {
        _profile = Path.Combine(Path.GetTempPath(), "mergekeep-console-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_profile);
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments("--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + _profile, "--window-size=1280,900", "--lang=en");
        // Chromium's sandbox refuses to run as root; anywhere else it stays on.
        if (OperatingSystem.IsLinux() && geteuid() == 0) options.AddArgument("--no-sandbox");
        Driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    public ChromeDriver Driver { get; }

    public void Go(Uri url) => Driver.Navigate().GoToUrl(url);

    public IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    public void Fill(string css, string text)
    {
        var input = Find(css);
        input.Clear();
        input.SendKeys(text);
    }

    /// <summary>Clicks a submit button and waits for the page that answers.</summary>
    public void Submit(string css)
    {
        var old = Find("html");
        Find(css).Click();
        new WebDriverWait(Driver, TimeSpan.FromSeconds(20)).Until(driver =>
        {
            try
            {
                _ = old.TagName;
                return false;
            }
            catch (StaleElementReferenceException)
            {
                return true;
            }
            catch (UnknownErrorException e) when (e.Message.Contains("does not belong to the document", StringComparison.Ordinal))
            {
                // The old page went away while the driver looked at it.
                return true;
            }
        });
        new WebDriverWait(Driver, TimeSpan.FromSeconds(20)).Until(driver =>
            "complete".Equals(((IJavaScriptExecutor)driver).ExecuteScript("return document.readyState")));
    }

    public string Text => Find("body").Text;

    public string SignIn(Uri admin, string password = ConsoleServer.Password)
    {
        Go(new Uri(admin, "admin/signin"));
        Fill("input[name=operator]", "ops-anna");
        Fill("input[name=password]", password);
        Submit("form.signin button");
        return Driver.Url;
    }

    /// <summary>Saves what the browser shows as a PNG under artifacts/console-screenshots of the checkout; the path it wrote.</summary>
    public string Screenshot(string name)
    {
        var dir = Path.Combine(RepositoryRoot(), "artifacts", "console-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name + ".png");
        Driver.GetScreenshot().SaveAsFile(path);
        return path;
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MergeKeep.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? Path.GetTempPath();
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
        try
        {
            Directory.Delete(_profile, recursive: true);
        }
        catch (IOException)
        {
            // Chromium may still be letting go of a file; the folder is in temp.
        }
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
