using System.Xml;
using System.Xml.Linq;

namespace Dashlings.Platform;

/// <summary>
/// Reads downloaded XML. Document type declarations are refused outright, so no entity can be
/// declared, expanded or fetched; the size of a document is capped.
/// </summary>
public static class SafeXml
{
    public const long MaxCharacters = 1L << 20;

    /// <summary>The whole document, or null with the parser's message: never half a document.</summary>
    public static XDocument? Parse(string text, out string? error)
    {
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxCharacters,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            CloseInput = true,
        };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), settings);
            var doc = XDocument.Load(reader, LoadOptions.None);
            error = null;
            return doc;
        }
        catch (XmlException e)
        {
            error = e.Message;
            return null;
        }
    }
}
