namespace Tavremond.Sdk.Lua.Modules;

internal sealed class PbRegistry
{
}
