/*
 * Sends URLs through Application.OpenUrl and checks which ones reach the launcher and which end as
 * a warning. A recording launcher stands in for the desktop, and the sandbox collects the
 * warnings. The last two tests use the real XdgOpenUrlLauncher with a program path inside the
 * sandbox folder.
 */
using System.Runtime.Versioning;
using Platform.Core.Host;
using Platform.Core;

namespace Platform.Tests;

public sealed class OpenUrlTests : IDisposable
{
    readonly ApplicationSandbox sandbox = new();
    readonly RecordingUrlLauncher launcher = new();

    /// <summary>
    /// Field initialisers run before this body, so the sandbox is already in place when the
    /// launcher is replaced.
    /// </summary>
    public OpenUrlTests() => Application.UrlLauncher = launcher;

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// The launcher must get the text as given: the upper-case scheme and host and the non-ASCII
    /// host would come out differently if a normalised form were passed on.
    /// </summary>
    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/path?q=1&r=2#part")]
    [InlineData("HTTPS://Example.COM/Store")]
    [InlineData("https://play.google.com/store/apps/details?id=com.halvo.quillmontaneex")]
    [InlineData("http://127.0.0.1:8080/")]
    [InlineData("https://[::1]:8443/x")]
    [InlineData("http://例子.测试/路径")]
    public void AnAbsoluteHttpOrHttpsUrlGoesToTheLauncherUnchanged(string url)
    {
        Application.OpenUrl(url);

        Assert.Equal([url], launcher.Opened);
        Assert.Empty(sandbox.Warnings);
    }

    /// <summary>
    /// Covers other schemes, missing hosts, text that a program could read as an option, and blanks
    /// or control characters inside an otherwise good URL.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/file")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("market://details?id=com.halvo.quillmontaneex")]
    [InlineData("http://")]
    [InlineData("http:example.com")]
    [InlineData("https:///no-host")]
    [InlineData("--help")]
    [InlineData("http://example.com/a b")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("https://example.com/\u0000")]
    public void AnythingElseIsRefusedWithAWarningNamingIt(string url)
    {
        Application.OpenUrl(url);

        Assert.Empty(launcher.Opened);
        var warning = Assert.Single(sandbox.Warnings);
        Assert.Contains($"'{url}'", warning);
    }

    [Fact]
    public void ALauncherThatCannotStartLeavesAWarningNamingTheProgramAndUrl()
    {
        // Nothing is created at this path, so starting it fails; the failure must end as a warning
        // and not as an exception from OpenUrl.
        var program = sandbox.Folder.PathOf("no-such-opener");
        Application.UrlLauncher = new XdgOpenUrlLauncher(program);

        Application.OpenUrl("https://example.com/");

        var warning = Assert.Single(sandbox.Warnings);
        Assert.Contains(program, warning);
        Assert.Contains("'https://example.com/'", warning);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void TheDesktopLauncherPassesTheUrlAsOneArgumentWithoutAShell()
    {
        var record = sandbox.Folder.PathOf("arguments.txt");
        var opener = sandbox.Folder.PathOf("opener");
        // The script writes the argument count and the first argument to a side file and then
        // renames it, so the wait below cannot see a half-written record.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A shell would expand the $(...) part and create a file named pwned, or cut the text at
        // the semicolon or bar.
        const string url = "https://example.com/?a=1&b=$(touch pwned);c=`id`|d";

        new XdgOpenUrlLauncher(opener).Open(url);

        Assert.True(SpinWait.SpinUntil(() => File.Exists(record), TimeSpan.FromSeconds(30)), "The opener never ran.");
        // The leading 1 is the argument count, so the URL arrived whole and with nothing beside
        // it.
        Assert.Equal($"1\n{url}\n", File.ReadAllText(record));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        Assert.Empty(sandbox.Warnings);
    }
}
