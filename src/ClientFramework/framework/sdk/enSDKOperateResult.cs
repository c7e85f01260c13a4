/*
 * Numbers operation outcomes from 1, so a default value of 0 matches no member.
 */
namespace ClientFramework;

public enum enSDKOperateResult
{
    enOperateResult_OK = 1,
    enOperateResult_Fail = 2,
    enOperateResult_OtherStatus = 3,
    enOperateResult_OtherExc = 4,
}
