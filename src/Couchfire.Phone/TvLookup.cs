/*
 * Posts the device id to the backend as JSON and returns the address from the reply. A refused
 * status, an absent or empty address and a failed request all come back as null, so the caller has
 * one case to check.
 */
using System.Text;
using System.Text.Json;

namespace Couchfire.Phone;

/// <summary>Asks the backend where the TV with a scanned device id is.</summary>
public static class TvLookup
{
    public static async Task<string?> FindAsync(string backend, string deviceId)
    {
        // Running past the 10 seconds surfaces as TaskCanceledException, which the catch below
        // turns into null.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["device_id"] = deviceId });
        try
        {
            using var reply = await http.PostAsync(backend.TrimEnd('/') + "/api/lookup.php", new StringContent(body, Encoding.UTF8, "application/json"));
            if (!reply.IsSuccessStatusCode) return null;
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
            return doc.RootElement.TryGetProperty("server_ip", out var ip) && ip.ValueKind == JsonValueKind.String && ip.GetString()!.Length > 0 ? ip.GetString() : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            Console.Error.WriteLine($"Couchfire.Phone: backend look-up failed: {e.Message}");
            return null;
        }
    }
}
