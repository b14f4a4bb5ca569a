using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Velmora.Server.Tests.OperatorConsole;

/// <summary>
/// One headless Chromium (the system's package, driven through its chromedriver) and one console service for a
/// test class. Without the browser on the machine every test skips, saying why.
/// </summary>
public sealed class Browser : IAsyncLifetime
{
    private ChromeDriver? driver;
    private ConsoleService? console;

    /// <summary>Why the browser tests cannot run here, or null.</summary>
    public string? Missing { get; private set; }

    internal ChromeDriver Driver => driver ?? throw new InvalidOperationException(Missing);

    internal ConsoleService Console => console ?? throw new InvalidOperationException(Missing);

    /// <summary>Where the screenshots of the pages the tests look at are kept.</summary>
    public static string Screenshots { get; } = Path.Combine(AppContext.BaseDirectory, "console-screenshots");

    public async ValueTask InitializeAsync()
    {
        var chromium = OnPath("chromium", "chromium-browser", "google-chrome");
        var chromedriver = OnPath("chromedriver") ?? (File.Exists("/usr/lib/chromium/chromedriver") ? "/usr/lib/chromium/chromedriver" : null);
        if (chromium is null || chromedriver is null)
        {
            Missing = "No Chromium and chromedriver on this machine (apt-get install chromium chromium-driver): the console's browser tests do not run.";
            return;
        }
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(chromedriver)!, Path.GetFileName(chromedriver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = chromium };
        options.AddArguments("--headless=new", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1280,1300", "--lang=en-GB",
            "--no-first-run", "--disable-extensions");
        // Chromium's sandbox refuses to start as root; anywhere else it stays on.
        if (Environment.IsPrivilegedProcess)
            options.AddArgument("--no-sandbox");
        driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        console = await ConsoleService.StartAsync();
        Directory.CreateDirectory(Screenshots);
    }

    public async ValueTask DisposeAsync()
    {
        driver?.Quit();
        driver?.Dispose();
        if (console is not null)
            await console.DisposeAsync();
    }

    /// <summary>Skips the test, with the reason, where the browser is missing.</summary>
    public void Require()
    {
        if (Missing is not null)
            Assert.Skip(Missing);
    }

    internal void Go(string path) => Driver.Navigate().GoToUrl(new Uri(Console.Address, path));

    /// <summary>Signs in through the form, by keyboard alone, unless already signed in.</summary>
    internal void SignIn(string password = ConsoleService.OperatorPassword)
    {
        if (!Driver.Url.Contains("/login", StringComparison.Ordinal))
            Go("/login");
        if (!Driver.Url.Contains("/login", StringComparison.Ordinal))
            return;
        // The name field has the focus when the page opens (the password field, after a refusal: the name stays);
        // Tab moves on, Enter sends the form.
        if (Driver.SwitchTo().ActiveElement().GetAttribute("name") == "name")
            Driver.SwitchTo().ActiveElement().SendKeys(ConsoleService.OperatorName + Keys.Tab);
        Assert.Equal("password", Driver.SwitchTo().ActiveElement().GetAttribute("name"));
        Loading(() => Driver.SwitchTo().ActiveElement().SendKeys(password + Keys.Enter));
    }

    internal void SignOut()
    {
        Go("/");
        if (!Driver.Url.Contains("/login", StringComparison.Ordinal))
            Press("Sign out");
    }

    internal IWebElement Find(string css) => Driver.FindElement(By.CssSelector(css));

    internal string Text(string css) => Find(css).Text;

    /// <summary>Presses a button and waits for the page it leads to.</summary>
    internal void Press(string buttonText) =>
        Loading(() => Driver.FindElement(By.XPath($"//button[normalize-space()=\"{buttonText}\"]")).Click());

    internal void Follow(string linkText) => Loading(() => Driver.FindElement(By.LinkText(linkText)).Click());

    // A form sent or a link followed: the old page's elements go stale once the new page is there.
    private void Loading(Action act)
    {
        var old = Driver.FindElement(By.TagName("html"));
        act();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                _ = old.TagName;
            }
            // The driver may say so in either words while the old document is torn down.
            catch (WebDriverException e) when (e is StaleElementReferenceException
                                                || e.Message.Contains("does not belong to the document", StringComparison.Ordinal))
            {
                break;
            }
            if (DateTime.UtcNow > until)
                throw new TimeoutException("The page did not change.");
            Thread.Sleep(20);
        }
        _ = Driver.FindElement(By.TagName("main"));
    }

    internal void Tick(string css)
    {
        var box = Find(css);
        if (!box.Selected)
            box.Click();
    }

    internal void Type(string css, string text)
    {
        var field = Find(css);
        field.Clear();
        field.SendKeys(text);
    }

    /// <summary>The visible text of the page's main part.</summary>
    internal string Page => Find("main").Text;

    internal void Screenshot(string name) => Driver.GetScreenshot().SaveAsFile(Path.Combine(Screenshots, name + ".png"));

    private static string? OnPath(params string[] names)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
                if (File.Exists(Path.Combine(folder, name)))
                    return Path.Combine(folder, name);
        return null;
    }
}
