/*
 * Feeds ConfigLoader with generated input through three properties: structured documents, maps
 * written and read back, and raw bytes. The generators build on each other, from names to nodes to
 * whole documents. An XmlException is caught as a permitted answer, while any other exception
 * escapes the sample and fails the property.
 */
using System.Text;
using System.Xml;
using CsCheck;
using XMLLOADER;

namespace Tavremond.Shell.Tests.Util;

/// <summary>
/// Random documents for the key-value loader: each gives a map or an XmlException, never another exception,
/// a stack overflow or an allocation out of proportion to the text; maps of valid names come back equal.
/// Each property runs for about two seconds.
/// </summary>
public class ConfigLoaderFuzzTests
{
    private const int Seconds = 2;

    /// <summary>
    /// The first character is a letter or an underscore, since XML allows digits, dots and hyphens
    /// only after it. All names are therefore valid, and a refusal has to come from something else.
    /// </summary>
    private static readonly Gen<string> s_name = Gen.Select(Gen.Char["abcxyz_键"], Gen.String["abc0123-._键"], (first, rest) => first + rest);

    /// <summary>Element trees from a small grammar, with the odd comment, CDATA, entity and bad character.</summary>
    private static readonly Gen<string> s_node = Gen.Recursive<string>((depth, self) =>
    {
        // Mixes legal pieces with ones XML forbids, such as an undefined entity, a lone surrogate
        // reference or a raw control character, so that both outcomes are reached.
        var text = Gen.OneOf(
            Gen.String[0, 10].Select(s => s.Replace("<", "&lt;").Replace("&", "&amp;")),
            Gen.OneOf(Gen.Const("<!-- c -->"), Gen.Const("<![CDATA[<raw>]]>"), Gen.Const("&amp;"), Gen.Const("&#x1;"), Gen.Const("&#xD800;"),
                Gen.Const("&bogus;"), Gen.Const("<?pi x?>"), Gen.Const(" \r\n\t "), Gen.Const("\u0001"), Gen.Const("]]>")));
        // Ends the recursion; without this bound the trees could grow without limit.
        if (depth > 5)
        {
            return text;
        }

        // The last choice nests one name up to 20,000 levels deep. A loader that recursed per
        // level could exhaust the stack there, which .NET cannot catch and which would end the
        // test process.
        return Gen.Frequency(
            (3, text),
            (3, Gen.Select(s_name, self.Array[0, 3], (name, children) => $"<{name}>{string.Concat(children)}</{name}>")),
            (1, Gen.Select(s_name, Gen.Int[1, 20_000], (name, n) => string.Concat(Enumerable.Repeat($"<{name}>", n)) + string.Concat(Enumerable.Repeat($"</{name}>", n)))));
    });

    private static readonly Gen<string> s_document = Gen.Select(
        Gen.OneOf(Gen.Const(""), Gen.Const("<?xml version=\"1.0\" encoding=\"UTF-8\"?>"), Gen.Const("<?xml version=\"1.1\"?>"),
            Gen.Const("<?xml version=\"9\"?>"), Gen.Const("<?xml version=\"1.0\" standalone=\"maybe\"?>"), Gen.Const("<!DOCTYPE dict>")),
        Gen.OneOf(Gen.Const("dict"), Gen.Const("config"), s_name),
        s_node.Array[0, 5],
        Gen.Int[0, 400],
        Gen.Char,
        Gen.Bool,
        (declaration, root, children, at, c, damage) =>
        {
            var text = $"{declaration}<{root}>{string.Concat(children)}</{root}>";
            // Replaces one character. The text is never empty because of the root tags, and both
            // positions use the length before the removal: for the 13 characters of <dict></dict>
            // and position 12, the insert lands exactly at the end of the remaining 12.
            return damage ? text.Remove(at % text.Length, 1).Insert(at % text.Length, c.ToString()) : text;
        });

    [Fact]
    public void loadXml_gives_a_map_or_an_XmlException()
    {
        s_document.Sample(
            text =>
            {
                // The counter covers the current thread only, so samples running in parallel do
                // not disturb each other. Refused documents are measured as well.
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    ConfigLoader.loadXml(text);
                }
                catch (XmlException)
                {
                }

                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // One mebibyte of fixed cost plus 64 bytes per character: a text of 1000
                // characters may allocate 1,112,576 bytes.
                Assert.True(allocated <= 1024 * 1024 + (64L * text.Length), $"{allocated} bytes for a text of {text.Length}");
            },
            time: Seconds);
    }

    [Fact]
    public void createXmlString_then_loadXml_returns_the_map_or_refuses_a_value_XML_cannot_hold()
    {
        // Names may repeat in the random pairs, and ToDictionary would throw on a duplicate key.
        Gen.Select(s_name, Gen.String).Array[0, 6]
            .Select(pairs => pairs.DistinctBy(p => p.Item1).ToDictionary(p => p.Item1, p => p.Item2))
            .Sample(
                map =>
                {
                    string text;
                    try
                    {
                        text = ConfigLoader.createXmlString(map);
                    }
                    catch (XmlException)
                    {
                        // A refusal is accepted only if some value really holds a character XML
                        // cannot represent; refusing a map of good values fails here.
                        Assert.Contains(map.Values, v => !IsXmlText(v));
                        return;
                    }

                    // Comparing lists checks the order of the entries as well as their content.
                    Assert.Equal(map.ToList(), ConfigLoader.loadXml(text).ToList());
                },
                time: Seconds);
    }

    /// <summary>
    /// Takes its answer from the platform's own character check, independent of the loader. An
    /// empty value passes.
    /// </summary>
    private static bool IsXmlText(string value)
    {
        try
        {
            XmlConvert.VerifyXmlChars(value);
            return true;
        }
        catch (XmlException)
        {
            return false;
        }
    }

    [Fact]
    public void A_document_of_random_bytes_gives_a_map_or_an_XmlException()
    {
        // Decoding does not throw on invalid UTF-8 but puts in replacement characters, so every
        // sample reaches the loader.
        Gen.Byte.Array[0, 200].Sample(
            bytes =>
            {
                try
                {
                    ConfigLoader.loadXml(Encoding.UTF8.GetString(bytes));
                }
                catch (XmlException)
                {
                }
            },
            time: Seconds);
    }
}
