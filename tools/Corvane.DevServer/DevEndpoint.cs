namespace Corvane.Dev;

/// <summary>What a request to the server was for.</summary>
public enum DevEndpoint
{
    /// <summary>POST "api/root/check": <c>PbRootRequest</c> to <c>PbRootResponse</c>.</summary>
    Root,

    /// <summary>POST "api/user/login": <c>PbLoginRequest</c> to <c>PbLoginResponse</c>.</summary>
    Login,

    /// <summary>POST "api/user/auth": <c>PbAuthLoginRequest</c> to <c>PbAuthLoginResponse</c>.</summary>
    AuthLogin,

    /// <summary>POST "api/user/bind": <c>PbAuthBindRequest</c> to <c>PbUserResponse</c>.</summary>
    Bind,

    /// <summary>POST "api/user/request" (or below it): <c>PbUserRequest</c> to <c>PbUserResponse</c>.</summary>
    User,

    /// <summary>GET or HEAD of a file under "bundles/".</summary>
    Content,

    /// <summary>The WebSocket upgrade at "ws".</summary>
    GameSocket,

    /// <summary>Anything else.</summary>
    Other,
}
