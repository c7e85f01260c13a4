using System.Collections;

namespace ClientFramework;

// The first step of the resource check: the package's lists copied into the data folder when due.
public partial class GameManager
{
    IEnumerator ExtractResource()
    {
        yield break;
    }
}
