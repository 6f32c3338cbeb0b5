namespace GRELK;

/// <summary>Four event names published for code outside the framework; nothing here reads them.</summary>
public static class ApplyType
{
    public static string Login = "register";
    public static string Pay = "pay";
    public static string PageResume = "PageResume";
    public static string pagePause = "pagePause";
}
