namespace Corvane.Exts;

/// <summary>A social sign-in's outcome for the scripts: code 0 pending, 1 signed in with an access token, 2 not signed in, 3 signed in without a token.</summary>
public sealed class LoginResult
{
    public int code;
    public string msg;
    public string uid;
    public string token;

    public LoginResult()
    {
        code = 0;
        msg = "";
        uid = "";
        token = "";
    }
}

/// <summary>A games-service sign-in's outcome for the scripts: code 0 pending, 1 signed in, 2 failed; the strings stay "" unless signed in.</summary>
public sealed class GpLoginResult
{
    public int code;
    public string uid;
    public string token;
    public string name;
    public string uri;
    public string email;
    public string authCode;

    public GpLoginResult()
    {
        code = 0;
        uid = "";
        token = "";
        name = "";
        uri = "";
        email = "";
        authCode = "";
    }
}
