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

    public void ElegirVideo(int videoID) => RelacionandoVideo(videoID);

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
        panelVideoReproduccion.SetActive(true);
        StartRoutine(nameof(IniciarReproduccion), IniciarReproduccion());
    }

    public IEnumerator<Wait> IniciarReproduccion()
    {
        yield return Wait.Seconds(0.5);
        videoPlayer?.Play();
    }
}
