namespace Servanto.Server.Auth;

public sealed class ApiKeyThrottle
{
    public const int AllowedFailures = 10;
}
