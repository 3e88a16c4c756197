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
    /// <exception cref="XmlException">The text is not well-formed, the root is not "dict", a child of the
    /// root is not an element, or two children share a name.</exception>
    public static Dictionary<string, string> loadXml(string xmlString)
    {
        ArgumentNullException.ThrowIfNull(xmlString);

        // Whitespace is kept so that a value made only of spaces or line breaks survives; the layout between
        // the root's children is skipped below. Document type declarations are refused: they add nothing to
        // a key-value document and could expand entities without bound.
        var doc = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xmlString), settings))
        {
            doc.Load(reader);
        }

        var root = doc.DocumentElement;
        if (root is null || root.Name != RootName)
        {
            throw new XmlException($"The root element is not \"{RootName}\".");
        }

        var map = new Dictionary<string, string>();
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child.NodeType == XmlNodeType.Whitespace)
            {
                continue;
            }

            if (child is not XmlElement entry)
            {
                throw new XmlException($"A child of \"{RootName}\" is a {child.NodeType} node, not an element.");
            }

            if (!map.TryAdd(entry.Name, entry.InnerText))
            {
                throw new XmlException($"The key \"{entry.Name}\" appears twice.");
            }
        }

        return map;
    }

    /// <summary>The "dict" document of <paramref name="dict"/>, entries in its enumeration order.</summary>
    /// <exception cref="XmlException">A key is not a valid element name.</exception>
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
