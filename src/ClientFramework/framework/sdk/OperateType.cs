/*
 * Names the operations exchanged with the SDK, so both halves of a member matter: renaming one
 * changes the text SDKManager sends, and renumbering one changes how a reply is routed.
 */
namespace ClientFramework;

/// <summary>SDK operation codes; outgoing messages carry the member's name, incoming ones the number.</summary>
public enum OperateType
{
    /// <summary>
    /// SDKManager handles incoming 1 and 2 itself; other numbers go to the scripts.
    /// </summary>
    enOperateType_AG_Init = 1,
    enOperateType_AG_Login = 2,
    enOperateType_AG_UserInfo = 3,
    enOperateType_AG_SwitchAccount = 4,
    enOperateType_AG_ShowLogin = 5,
    enOperateType_AG_Recharge = 6,
    enOperateType_AG_ExitGame = 7,
    enOperateType_AG_CountEvent = 8,
    enOperateType_AG_FaceBookShare = 9,
    enOperateType_AG_CommonProblem = 10,
    enOperateType_AG_ContactService = 11,
    enOperateType_AG_PriceList = 12,
    enOperateType_AG_SpecialRecharge = 13,
    enOperateType_AG_HWQuickAFReport = 14,
    enOperateType_AG_InitFailed = 15,
}
