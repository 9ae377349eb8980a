using Dovanth5;
using Tovrik.Engine;

namespace HVX;

/// <summary>One game in the app core's list of games; a record without behaviour.</summary>
public class TGameIcon
{
    public int iGameNo;
    public Text? txtStatus;
    public EDVDLFlags flag;
    public int iState;
    public CDVAsyncBatch? asyncOp;
}
