namespace ClientFramework;

/// <summary>One script request of <see cref="WebTool"/>: the address, the Lua module and function to answer, and the answer.</summary>
public sealed class WebParam
{
    public string mURL = "";
    public string mFunc = "";
    public string mNameFunc = "";
    public string mResult = "";

    /// <summary>The request failed; <see cref="mResult"/> holds the error text.</summary>
    public bool mIsError;
}
