namespace Tavremond.Engine;

/// <summary>
/// Marks a public instance method with one text parameter as a receiver of scene messages
/// (<see cref="World.SendMessage"/>). Only marked methods receive: a sender names an object and a method, so an
/// unmarked public method of a component (one that runs a script, say) must stay out of its reach.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class MessageReceiverAttribute : Attribute
{
}
