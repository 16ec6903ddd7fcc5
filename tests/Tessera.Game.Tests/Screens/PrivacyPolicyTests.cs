/*
 * Checks how PrivacyPolicy turns its address setting into a Uri and when it agrees to open it.
 * Resolve is tested as a plain mapping against the base folder "/game"; Open is tested with files
 * in a temporary folder, while a list takes the place of the real opener.
 */
using Tessera.Engine;
using Tessera.Game.Screens;
using Xunit;

namespace Tessera.Game.Tests.Screens;

/// <summary>The privacy address setting: web addresses, shipped pages as file:// addresses, and what is refused.</summary>
public sealed class PrivacyPolicyTests : GameTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-privacy-").FullName;

    public override void Dispose()
    {
        // A folder that can't be deleted, such as one with a file in use, must not fail the test,
        // and the base clean-up still has to run.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("  http://example.com/p?a=1  ", "http://example.com/p?a=1")]
    [InlineData("docs/privacy.md", "file:///game/docs/privacy.md")]
    [InlineData("my docs/privacy policy.md", "file:///game/my%20docs/privacy%20policy.md")]
    [InlineData("/srv/tessera/privacy.html", "file:///srv/tessera/privacy.html")]
    [InlineData("../docs/privacy.md", "file:///docs/privacy.md")]
    [InlineData("file:///game/docs/privacy.md", "file:///game/docs/privacy.md")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void A_setting_becomes_a_web_address_or_a_proper_file_address(string? setting, string? expected)
    {
        // Relative paths are joined to "/game", so "../docs/privacy.md" ends at /docs/privacy.md.
        // A refused setting gives null, which passes through ?. and matches the expected null.
        Assert.Equal(expected, PrivacyPolicy.Resolve(setting, "/game")?.AbsoluteUri);
    }

    [Fact]
    public void The_default_is_the_shipped_docs_page()
    {
        Assert.Equal("docs/privacy.md", PrivacyPolicy.Url);
    }

    [Fact]
    public void A_page_in_the_documents_folder_opens_through_OpenUrl_and_other_files_are_refused()
    {
        var docs = Directory.CreateDirectory(Path.Combine(_dir, "docs")).FullName;
        var page = Path.Combine(docs, "privacy page.md");
        File.WriteAllText(page, "# Privacy");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "no");
        // Only files inside this folder may open; secret.txt lies one level above it.
        Application.DocumentsFolder = docs;
        var opened = new List<Uri>();
        Application.UrlOpener = opened.Add;

        PrivacyPolicy.Url = page;
        Assert.True(PrivacyPolicy.Open());
        // Compared in escaped form, because the space in the file name becomes %20.
        Assert.Equal(new Uri(page).AbsoluteUri, Assert.Single(opened).AbsoluteUri);
        Assert.Contains("privacy%20page.md", opened[0].AbsoluteUri);

        // Capturing starts after the successful open, so the log covers the refusals.
        using var log = EngineLog.Capture();
        foreach (var other in new[]
                 {
                     Path.Combine(_dir, "secret.txt"),            // beside the folder
                     Path.Combine(docs, "..", "secret.txt"),      // climbing out of it
                     Path.Combine(docs, "missing.md"),            // not there
                 })
        {
            PrivacyPolicy.Url = other;
            Assert.False(PrivacyPolicy.Open());
        }
        // Still the one page from before: none of the three paths reached the opener.
        Assert.Single(opened);
        Assert.True(log.Contains("OpenUrl refused"));

        PrivacyPolicy.Url = "https://example.com/privacy";
        // A web address opens without being in the documents folder.
        Assert.True(PrivacyPolicy.Open());
        Assert.Equal("https://example.com/privacy", opened[^1].AbsoluteUri);
    }
}
