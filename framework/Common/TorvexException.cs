namespace Torvex;

/// <summary>Misuse of the framework that must stop the caller.</summary>
public class TorvexException : Exception
{
    public TorvexException()
    {
    }

    public TorvexException(string message) : base(message)
    {
    }

    public TorvexException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
