using Halvoren.Engine.Objects;
using Halvoren.Engine.Routines;

namespace Halvoren.App.Media;

/// <summary>
/// Puts the picked video into the player, opens the video panel and starts playback half a
/// second later. Picking again within that half second swaps the clip at once, so the pending
/// play request plays the newer pick.
/// </summary>
public sealed class SeleccionarVideoAReproducir : Component
{
    public SceneObject? panelVideoReproduccion;
    public VideoPlayer? videoPlayer;
    public List<VideoClip> clipsDeVideos = [];

    /// <summary>The number of the video last put into the player (-1 before any).</summary>
    public int Actual { get; private set; } = -1;

    public void ElegirVideo(int videoID) => RelacionandoVideo(videoID);

    /// <summary>The previous (-1) or next (+1) video of the list, round its end: the panel's keys for going through them with a patient.</summary>
    public void Avanzar(int by)
    {
        if (Actual < 0 || clipsDeVideos.Count == 0) return;
        RelacionandoVideo(((Actual + by) % clipsDeVideos.Count + clipsDeVideos.Count) % clipsDeVideos.Count);
    }

    public void RelacionandoVideo(int id)
    {
        if (id < 0 || id >= clipsDeVideos.Count)
        {
            Log.Line($"There is no video number {id.ToString(System.Globalization.CultureInfo.InvariantCulture)} (the list has {clipsDeVideos.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)}).");
            return;
        }
        if (videoPlayer is null || panelVideoReproduccion is null)
        {
            Log.Line($"SeleccionarVideoAReproducir on '{Object.Name}': the video player or the video panel is not set in the scene.");
            return;
        }
        videoPlayer.source = VideoSource.VideoClip;
        videoPlayer.clip = clipsDeVideos[id];
        Actual = id;
        panelVideoReproduccion.SetActive(true);
        StartRoutine(nameof(IniciarReproduccion), IniciarReproduccion());
    }

    public IEnumerator<Wait> IniciarReproduccion()
    {
        yield return Wait.Seconds(0.5);
        videoPlayer?.Play();
    }
}
