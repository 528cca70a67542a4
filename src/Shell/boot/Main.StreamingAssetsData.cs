using System.Collections;
using Engine;

namespace Shell;

public sealed partial class Main
{
    /// <summary>Reads one file of the package data folder through the HTTP client, as a frame task.</summary>
    public sealed class StreamingAssetsData
    {
        readonly string streamingAssetsPath;

        /// <summary>The file's text once <see cref="Get"/> has ended; null when reading failed.</summary>
        public string? text;

        /// <param name="path">A path relative to the package data folder.</param>
        public StreamingAssetsData(string path) => streamingAssetsPath = ResManager.GetStreamingPath(path);

        /// <summary>Reads the file; ends when the read is done.</summary>
        public IEnumerator Get()
        {
            using var request = WebRequest.Get(streamingAssetsPath);
            yield return request.Send();
            if (request.Result is not (WebRequestResult.ConnectionError or WebRequestResult.ProtocolError))
                text = request.Text;
        }
    }
}
