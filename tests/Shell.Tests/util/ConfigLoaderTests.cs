using System.Xml;
using XMLLOADER;

namespace Tavremond.Shell.Tests.Util;

public class ConfigLoaderTests
{
    [Fact]
    public void createXmlString_writes_the_declaration_root_and_one_indented_line_per_entry()
    {
        var text = ConfigLoader.createXmlString(new Dictionary<string, string>
        {
            ["music"] = "1",
            ["name"] = "玩家 <一> & \"二\"",
            ["empty"] = "",
        });

        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n"
            + "<dict>\n"
            + "  <music>1</music>\n"
            + "  <name>玩家 &lt;一&gt; &amp; \"二\"</name>\n"
            + "  <empty></empty>\n"
            + "</dict>",
            text);
    }

    [Fact]
    public void An_empty_map_gives_a_dict_without_children_and_back()
    {
        var text = ConfigLoader.createXmlString([]);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<dict />", text);
        Assert.Empty(ConfigLoader.loadXml(text));
        Assert.Empty(ConfigLoader.loadXml("<dict></dict>"));
    }

    [Fact]
    public void loadXml_keys_entries_by_element_name_in_document_order()
    {
        var map = ConfigLoader.loadXml("<?xml version=\"1.0\"?><dict><zeta>last</zeta><alpha>first</alpha></dict>");
        Assert.Equal([new("zeta", "last"), new("alpha", "first")], map.ToList());
    }

    [Fact]
    public void Nested_elements_give_the_concatenated_text_of_their_descendants()
    {
        var map = ConfigLoader.loadXml("<dict><server><host>example</host>:<port>8020</port></server></dict>");
        Assert.Equal("example:8020", map["server"]);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("<&>\"'")]
    [InlineData("中文 值")]
    [InlineData("  padded  ")]
    [InlineData("   ")]
    [InlineData("line one\r\nline two\rthree\nfour")]
    [InlineData("")]
    public void createXmlString_then_loadXml_returns_an_equal_map(string value)
    {
        var map = new Dictionary<string, string> { ["first"] = value, ["second_key.2"] = "x", ["键"] = value };
        var loaded = ConfigLoader.loadXml(ConfigLoader.createXmlString(map));
        Assert.Equal(map.ToList(), loaded.ToList());
    }

    [Fact]
    public void ConvertXmlToString_writes_any_document_indented_without_a_byte_order_mark()
    {
        var doc = new XmlDocument();
        doc.LoadXml("<a><b><c>1</c></b></a>");
        Assert.Equal("<a>\n  <b>\n    <c>1</c>\n  </b>\n</a>", ConfigLoader.ConvertXmlToString(doc));
    }

    [Theory]
    [InlineData("<dict><a>1</a>")]
    [InlineData("not xml at all")]
    [InlineData("<config><a>1</a></config>")]
    [InlineData("<dict><a>1</a><!-- note --></dict>")]
    [InlineData("<dict>loose text<a>1</a></dict>")]
    [InlineData("<dict><a>1</a><a>2</a></dict>")]
    [InlineData("<!DOCTYPE dict [<!ENTITY x \"y\">]><dict><a>&x;</a></dict>")]
    [InlineData("<?xml version=\"2.0\"?><dict><a>1</a></dict>")]
    [InlineData("<?xml version=\"1.0\" standalone=\"perhaps\"?><dict><a>1</a></dict>")]
    [InlineData("<?xml encoding=\"UTF-8\"?><dict><a>1</a></dict>")]
    [InlineData("<dict><a>1</a></dict><dict/>")]
    [InlineData("<dict><a>&#x1;</a></dict>")]
    [InlineData("")]
    public void loadXml_fails_on_documents_that_are_not_a_flat_dict(string xml)
    {
        Assert.Throws<XmlException>(() => ConfigLoader.loadXml(xml));
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("1st")]
    [InlineData("a:b")]
    public void createXmlString_fails_on_keys_that_are_not_element_names(string key)
    {
        Assert.Throws<XmlException>(() => ConfigLoader.createXmlString(new Dictionary<string, string> { [key] = "v" }));
    }

    [Theory]
    [InlineData(0x0001)]
    [InlineData(0x0007)]
    [InlineData(0xD800)]
    [InlineData(0xDC00)]
    [InlineData(0xFFFF)]
    public void createXmlString_fails_on_values_that_XML_cannot_hold(int code)
    {
        var value = "before " + (char)code + " after";
        Assert.Throws<XmlException>(() => ConfigLoader.createXmlString(new Dictionary<string, string> { ["key"] = value }));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(100_000)]
    public void Deeply_nested_values_give_the_text_of_every_level(int depth)
    {
        var xml = new System.Text.StringBuilder("<dict><deep>");
        for (var i = 0; i < depth; i++)
            xml.Append("<n>x");
        for (var i = 0; i < depth; i++)
            xml.Append("</n>");
        xml.Append("</deep><after>1</after></dict>");

        var map = ConfigLoader.loadXml(xml.ToString());

        Assert.Equal(new string('x', depth), map["deep"]);
        Assert.Equal("1", map["after"]);
    }
}
