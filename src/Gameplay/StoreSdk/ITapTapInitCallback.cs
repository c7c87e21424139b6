namespace StoreSdk;

/// <summary>How the SDK tells the result of its initialisation, on the main thread.</summary>
public interface ITapTapInitCallback
{
    void OnInitSuccess();
    void OnInitFail(int errorCode, string errorMsg);
}
