/*
 * Checks how promotion settings are read from JSON text. PromoSettings.Parse hands back a settings
 * object together with an error, which is null when the text was accepted, so the tests look at
 * both. They compare the results with PromoSettings.Defaults: the shipped file must equal them,
 * good values replace them, and a bad value leaves them in place.
 */
using Dashlings.Game.Promo;

namespace Dashlings.Game.Tests;

public class PromoSettingsTests
{
    [Fact]
    public void The_shipped_file_reads_cleanly_and_matches_the_built_in_defaults()
    {
        var path = Path.Combine(AppContext.BaseDirectory, PromoSettings.FileName);
        var s = PromoSettings.Parse(File.ReadAllText(path), out var error);
        Assert.Null(error);
        Assert.Equal(PromoSettings.Defaults.Channel, s.Channel);
        Assert.Equal(PromoSettings.Defaults.CatalogueUrls, s.CatalogueUrls);
        Assert.Equal(PromoSettings.Defaults.OwnPackageId, s.OwnPackageId);
        Assert.Equal(PromoSettings.Defaults.DeveloperPageUrl, s.DeveloperPageUrl);
        Assert.Equal(PromoSettings.Defaults.PrivacyPolicyUrl, s.PrivacyPolicyUrl);
    }

    [Fact]
    public void Values_override_the_defaults_and_the_command_line_replaces_the_channel_catalogue()
    {
        var s = PromoSettings.Parse("""
            { "channel": "Dustfen", "catalogues": { "Dustfen": "https://c.example/d.xml" },
              "ownPackageId": "org.example.me", "developerPage": "https://dev.example/", "privacyPolicy": "http://p.example/" }
            """, out var error);
        Assert.Null(error);
        Assert.Equal(ChannelName.Dustfen, s.Channel);
        // Catalogue addresses sit in an array with one place per channel, and Dustfen's is index
        // 2. Naming one channel in the JSON leaves the others alone, so index 0 still holds its
        // default.
        Assert.Equal("https://c.example/d.xml", s.CatalogueUrls[2]);
        Assert.Equal(PromoSettings.Defaults.CatalogueUrls[0], s.CatalogueUrls[0]);
        Assert.Equal("org.example.me", s.OwnPackageId);
        var o = s.WithCatalogue("http://127.0.0.1:9/x.xml");
        Assert.Equal("http://127.0.0.1:9/x.xml", o.CatalogueUrls[2]);
        // WithCatalogue must return changed settings with an array of their own; writing into a
        // shared array would alter this entry of s too.
        Assert.Equal("https://c.example/d.xml", s.CatalogueUrls[2]);
    }

    [Theory]
    [InlineData("{ \"channel\": \"Nowhere\" }", "\"channel\" must be one of")]
    [InlineData("{ \"channel\": 7 }", "\"channel\" must be one of")]
    [InlineData("{ \"catalogues\": { \"Velmora\": \"file:///etc/passwd\" } }", "must be an http or https address")]
    [InlineData("{ \"catalogues\": { \"Elsewhere\": \"https://a/\" } }", "unknown channel \"Elsewhere\"")]
    [InlineData("{ \"developerPage\": \"javascript:alert(1)\" }", "\"developerPage\" must be an http or https address")]
    [InlineData("{ \"ownPackageId\": 5 }", "\"ownPackageId\" must be text")]
    [InlineData("[1, 2]", "one object")]
    [InlineData("{ broken", "not valid JSON")]
    public void A_bad_value_is_named_and_keeps_its_default(string text, string message)
    {
        var s = PromoSettings.Parse(text, out var error);
        // Contains also fails on a null error, so a row passes only if the problem was reported.
        // Parse still returns usable settings instead of throwing, even for text that isn't JSON.
        Assert.Contains(message, error);
        Assert.Equal(PromoSettings.Defaults.Channel, s.Channel);
        Assert.Equal(PromoSettings.Defaults.CatalogueUrls, s.CatalogueUrls);
        Assert.Equal(PromoSettings.Defaults.DeveloperPageUrl, s.DeveloperPageUrl);
        Assert.Equal(PromoSettings.Defaults.OwnPackageId, s.OwnPackageId);
    }
}
