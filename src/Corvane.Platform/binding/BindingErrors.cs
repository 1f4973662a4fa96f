namespace Corvane.Binding;

/// <summary>Fixed texts of the binding errors, shared with the adapters built on the framework.</summary>
public static class BindingErrors
{
    /// <summary>The proxy-factory register is missing from the service registry (start a <see cref="BindingModule"/> first).</summary>
    public const string ServiceNotInitialized =
        "Data binding service is not initialized,please create a BindingServiceBundle service before using it.";

    /// <summary>A method bound to an event takes parameters or returns a value.</summary>
    public const string MethodShapeMismatch = "Bind method failed.the parameter types do not match.";
}
