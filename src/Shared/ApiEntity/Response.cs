namespace Code.ApiEntity;

/// <summary>The backend's HTTP reply wrapper; a present <c>code</c> of 200 means success.</summary>
public sealed class Response<T>
{
    public int? code;
    public string? msg;
    public T? data;
}
