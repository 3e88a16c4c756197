using System.Text;
using System.Xml;

namespace XMLLOADER;

/// <summary>
/// Converts between a flat string map and a one-level XML document: a root "dict" with one element per
/// entry, named by the key and holding the value as text.
/// </summary>
public class ConfigLoader
{
    private const string RootName = "dict";

    /// <summary>The entries of a "dict" document, in document order.</summary>
    /// <exception cref="XmlException">The text is not well-formed (its declaration included), the root is not
    /// "dict", a child of the root is not an element, or two children share a name.</exception>
    public static Dictionary<string, string> loadXml(string xmlString)
    {
        ArgumentNullException.ThrowIfNull(xmlString);
        return ReadDict(xmlString);
    }

    /// <summary>
    /// Reads the document as a stream of nodes: an entry's value is the text of all its descendants, however
    /// deep they are nested, gathered without recursion. Whitespace is kept so that a value made only of
    /// spaces or line breaks survives; the layout between the root's children is skipped. Document type
    /// declarations are refused: they add nothing to a key-value document and could expand entities without bound.
    /// </summary>
    private static Dictionary<string, string> ReadDict(string xmlString)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = false };
        using var reader = XmlReader.Create(new StringReader(xmlString), settings);
        if (reader.MoveToContent() != XmlNodeType.Element)
        {
            throw new XmlException("The document has no root element.");
        }

        if (reader.Name != RootName)
        {
            throw new XmlException($"The root element is not \"{RootName}\".");
        }

        var map = new Dictionary<string, string>();
        if (!reader.IsEmptyElement)
        {
            reader.Read();
            while (reader.NodeType != XmlNodeType.EndElement)
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                        reader.Read();
                        break;
                    case XmlNodeType.Element:
                        var key = reader.Name;
                        var value = ReadText(reader);
                        if (!map.TryAdd(key, value))
                        {
                            throw new XmlException($"The key \"{key}\" appears twice.");
                        }

                        break;
                    default:
                        throw new XmlException($"A child of \"{RootName}\" is a {reader.NodeType} node, not an element.");
                }
            }
        }

        // The rest must be well-formed too (comments and processing instructions after the root are allowed).
        while (reader.Read())
        {
        }

        return map;
    }

    /// <summary>The text of the element the reader is on and of all its descendants; leaves the reader after it.</summary>
    private static string ReadText(XmlReader reader)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return string.Empty;
        }

        var depth = reader.Depth;
        var text = new StringBuilder();
        while (reader.Read() && reader.Depth > depth)
        {
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace)
            {
                text.Append(reader.Value);
            }
        }

        // On the entry's end tag.
        reader.Read();
        return text.ToString();
    }

    /// <summary>The "dict" document of <paramref name="dict"/>, entries in its enumeration order.</summary>
    /// <exception cref="XmlException">A key is not a valid element name, or a value holds a character that
    /// XML cannot carry (a control character, a lone surrogate).</exception>
    public static string createXmlString(Dictionary<string, string> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        var doc = new XmlDocument();
        doc.AppendChild(doc.CreateXmlDeclaration("1.0", "UTF-8", null));
        var root = doc.AppendChild(doc.CreateElement(RootName))!;
        foreach (var (key, value) in dict)
        {
            if (string.IsNullOrEmpty(key))
            {
                throw new XmlException("An empty key is not a valid element name.");
            }

            XmlConvert.VerifyNCName(key);
            if (value is not null)
            {
                XmlConvert.VerifyXmlChars(value);
            }

            var entry = doc.CreateElement(key);
            entry.InnerText = value ?? string.Empty;
            root.AppendChild(entry);
        }

        return ConvertXmlToString(doc);
    }

    /// <summary>
    /// The document as UTF-8 text, indented by two spaces per level with one element per line and line feeds
    /// between lines.
    /// </summary>
    public static string ConvertXmlToString(XmlDocument xmlDoc)
    {
        ArgumentNullException.ThrowIfNull(xmlDoc);
        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        using var stream = new MemoryStream();

        // The writer would put its own declaration in place of the document's (and spell the encoding
        // "utf-8"), so the document's declaration is written as it stands and the writer's is left out.
        if (xmlDoc.FirstChild is XmlDeclaration declaration)
        {
            stream.Write(encoding.GetBytes($"<?xml {declaration.InnerText}?>\n"));
        }

        var settings = new XmlWriterSettings
        {
            Encoding = encoding,
            OmitXmlDeclaration = true,
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",

            // Line breaks inside values are written as character references, so reading the text back
            // returns them unchanged instead of normalised.
            NewLineHandling = NewLineHandling.Entitize,
        };
        using (var writer = XmlWriter.Create(stream, settings))
        {
            xmlDoc.Save(writer);
        }

        stream.Position = 0;
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
