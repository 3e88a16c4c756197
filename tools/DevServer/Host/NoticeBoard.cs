namespace Tavremond.DevServer;

/// <summary>The notice text served at "notice", changed live by tests and the admin endpoint (null: none, 404).</summary>
public sealed class NoticeBoard(string? text)
{
    private volatile string? _text = text;

    public string? Text
    {
        get => _text;
        set => _text = value;
    }
}
