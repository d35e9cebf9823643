namespace Velmora.Services;

/// <summary>Settings applied to every request, such as the devices that must only see test adverts.</summary>
public sealed class RequestConfiguration
{
    public IReadOnlyList<string> TestDeviceIds { get; }

    RequestConfiguration(IReadOnlyList<string> ids) { TestDeviceIds = ids; }

    public sealed class Builder
    {
        List<string> ids = new();
        public Builder SetTestDeviceIds(List<string> testDeviceIds) { ids = new List<string>(testDeviceIds ?? new()); return this; }
        public RequestConfiguration Build() => new(ids.AsReadOnly());
    }
}
