/*
 * Declares to a Lua environment the script host, the two WebSocket facades with their reply
 * record, and the UI binding adapters. Register calls RegisterLuaHost after the other groups, once
 * per environment. The quoted names are what scripts use, so renaming a C# member leaves scripts
 * working, while changing a string breaks the scripts that use it.
 */
using System.Reflection;
using System.Xml.Linq;
using Corvane.Binding;
using Corvane.Lua;
using Corvane.Ui;

namespace SGame;

public static partial class ScriptBindings
{
    /// <summary>The script surface of the Lua host, the WebSocket facades and the UI binding adapters.</summary>
    private static void RegisterLuaHost(LuaEnvironment env)
    {
        // The getter reads the static field at each access, so a script sees null until BeginLua
        // has stored the bundle. Replacing it from a script does not redirect module loading: the
        // LuaBundleLoader keeps the Assets it was built with.
        env.RegisterClass<SLuaCtl>(c => c
            .Constructor(() => new SLuaCtl())
            .StaticField("luaCodeBundle", () => SLuaCtl.luaCodeBundle, v => SLuaCtl.luaCodeBundle = v)
            .Property("LuaEnv", l => l.LuaEnv));

        // Connect and Request hand the script a task, not the result. Request is async, so its
        // failure on an unconnected link arrives through that task and not at the call.
        env.RegisterClass<SLuaWs>(c => c
            .Constructor((Action<luaWsResp> handler) => new SLuaWs(handler))
            .Method("Connect", (SLuaWs w, string authorization) => w.Connect(authorization))
            .Method("Request", (SLuaWs w, int msgUid, string content) => w.Request(msgUid, content))
            .Method("Push", (SLuaWs w, int msgUid, string content) => w.Push(msgUid, content))
            .Method("Dispose", w => w.Dispose()));

        // A manager made by this constructor sits on no scene object, so quitting does not close
        // its links and the script must call Dispose.
        env.RegisterClass<SWsMgr>(c => c
            .Constructor(() => new SWsMgr())
            .Method("Connect", (SWsMgr m, string url, string authorization) => m.Connect(url, authorization))
            .Method("Dispose", m => m.Dispose()));

        // The setters take the record by ref because it is a value: without ref, r.code = v would
        // change a copy and the script's write would be lost.
        env.RegisterClass<luaWsResp>(c => c
            .Constructor(() => new luaWsResp())
            .Field("code", r => r.code, (ref luaWsResp r, int v) => r.code = v)
            .Field("msgUid", r => r.msgUid, (ref luaWsResp r, int v) => r.msgUid = v)
            .Field("msgAt", r => r.msgAt, (ref luaWsResp r, int v) => r.msgAt = v)
            .Field("content", r => r.content, (ref luaWsResp r, string? v) => r.content = v));

        env.RegisterClass<UiBindingServiceBundle>(c => c
            .Constructor((IServiceRegistry services) => new UiBindingServiceBundle(services)));

        env.RegisterClass<UiTargetProxyFactory>(c => c
            .Constructor(() => new UiTargetProxyFactory())
            .Method("CreateProxy", (UiTargetProxyFactory f, object target, BindingRule description) => f.CreateProxy(target, description)));

        env.RegisterClass<UiEventProxy>(c => c
            .Constructor((object target, UiEventListener listener) => new UiEventProxy(target, listener))
            .Method("SetValue", (UiEventProxy p, object? value) => p.SetValue(value))
            .Property("DefaultMode", p => p.DefaultMode)
            .Property("Type", p => p.Type));

        // The listener is declared nullable here and for UiPropertyProxy, while UiEventProxy
        // declares it as required.
        env.RegisterClass<UiFieldProxy>(c => c
            .Constructor((object target, FieldInfo field, UiEventListener? listener) => new UiFieldProxy(target, field, listener))
            .Property("DefaultMode", p => p.DefaultMode));

        env.RegisterClass<UiPropertyProxy>(c => c
            .Constructor((object target, PropertyInfo property, UiEventListener? listener) => new UiPropertyProxy(target, property, listener))
            .Property("DefaultMode", p => p.DefaultMode));

        // The luaClass setter needs no ref, unlike those of luaWsResp, because the write goes
        // through a reference to the same object.
        env.RegisterClass<GLuaScrollBar>(c => c
            .Constructor(() => new GLuaScrollBar())
            .Method("GetMetatable", b => b.GetMetatable())
            .Method("ConstructFromXML", (GLuaScrollBar b, XElement xml) => b.ConstructFromXML(xml))
            .Method("Dispose", b => b.Dispose())
            .Field("luaClass", b => b.luaClass, (b, v) => b.luaClass = v));
    }
}
