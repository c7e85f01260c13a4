using System.Runtime.CompilerServices;
using Engine.Templates;

namespace ClientFramework;

/// <summary>The debug and development components object templates may name.</summary>
static class DevToolTemplates
{
#pragma warning disable CA2255 // templates may name these before any of them is created in code
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ComponentSchemas.Register<Release>();
    }
}
