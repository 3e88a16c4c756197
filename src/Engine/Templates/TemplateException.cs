namespace Tavremond.Engine.Templates;

/// <summary>A template or asset that cannot be read: the message names the file and the place in it.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);
