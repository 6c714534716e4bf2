/*
 * Checks that SafeXml.Parse reads a plain document and turns down the rest. A refusal gives null
 * together with an error text, and does not throw.
 */
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class SafeXmlTests
{
    [Fact]
    public void Reads_elements_and_decoded_attributes()
    {
        // The &amp;amp; in the attribute must come out as a plain &amp;, or the address would be
        // wrong.
        var doc = SafeXml.Parse("<GameData><moregames mgImgLink1=\"http://a/b.png?x=1&amp;y=2\"/></GameData>", out var error);
        Assert.Null(error);
        Assert.Equal("http://a/b.png?x=1&y=2", doc!.Root!.Element("moregames")!.Attribute("mgImgLink1")!.Value);
    }

    /// <summary>
    /// The first three cases carry a document type. The others are a tag left open, an entity
    /// nobody declared, and text without any element.
    /// </summary>
    [Theory]
    // Entity expansion, external entities and document types are all refused before anything is read.
    [InlineData("<!DOCTYPE GameData [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><GameData x=\"&b;\"/>")]
    [InlineData("<!DOCTYPE GameData [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><GameData>&x;</GameData>")]
    [InlineData("<!DOCTYPE GameData SYSTEM \"http://127.0.0.1:1/evil.dtd\"><GameData/>")]
    [InlineData("<GameData><moregames></GameData>")]
    [InlineData("<GameData>&undefined;</GameData>")]
    [InlineData("")]
    [InlineData("not xml at all")]
    public void Refuses_what_is_not_a_plain_document(string text)
    {
        Assert.Null(SafeXml.Parse(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_document_over_the_size_cap_is_refused()
    {
        // The filler alone is as long as the cap and the markup adds 16 characters. The document
        // is otherwise well formed, so its length is the one reason to refuse it.
        var text = "<GameData a=\"" + new string('x', (int)SafeXml.MaxCharacters) + "\"/>";
        Assert.Null(SafeXml.Parse(text, out var error));
        Assert.NotNull(error);
    }
}
