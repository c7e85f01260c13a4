/*
 * IPManager.GetIP takes this value to choose which address family it searches.
 */
namespace ClientFramework;

public enum ADDRESSFAM
{
    IPv4 = 0,
    IPv6 = 1,
}
