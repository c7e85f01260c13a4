/*
 * Numbers the code generator's output languages from zero; Max equals their count.
 */
namespace ClientFramework;

public enum enCreateCodeType
{
    enCreateCodeType_CSharp = 0,
    enCreateCodeType_Lua = 1,
    enCreateCodeType_Max = 2,
}
