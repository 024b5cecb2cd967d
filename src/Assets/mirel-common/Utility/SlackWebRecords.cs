using System.Text.Json.Serialization;

namespace mirel_common.Code.Utility;

// The chat service's JSON, field for field: the field names are the keys.

/// <summary>The answer to the request for an upload address.</summary>
public sealed class SlackUrlResponse
{
    [JsonPropertyOrder(0)]
    public bool ok;

    [JsonPropertyOrder(1)]
    public string? error;

    [JsonPropertyOrder(2)]
    public string? upload_url;

    [JsonPropertyOrder(3)]
    public string? file_id;
}

/// <summary>The request that shares an uploaded file in a channel.</summary>
public sealed class SlackCompleteUploadRequest
{
    [JsonPropertyOrder(0)]
    public string channel_id = string.Empty;

    [JsonPropertyOrder(1)]
    public string initial_comment = string.Empty;

    [JsonPropertyOrder(2)]
    public SlackCompleteUploadFile[] files = [];
}

public sealed class SlackCompleteUploadFile
{
    [JsonPropertyOrder(0)]
    public string id = string.Empty;

    [JsonPropertyOrder(1)]
    public string title = string.Empty;
}

/// <summary>The answer to the completion request.</summary>
public sealed class SlackCompleteUploadResponse
{
    [JsonPropertyOrder(0)]
    public bool ok;

    [JsonPropertyOrder(1)]
    public string? error;
}
