#!/usr/bin/env bash
# Regenerates the Spanish narration clips and the interface tap sound for the 3D models.
# Needs espeak-ng and sox (Debian: apt-get install -y espeak-ng sox). The sound files are committed;
# neither tool is needed to build, test or run the application.
# Usage: tools/ModelGen/make-audio.sh [output folder]   (default: src/App/packed/audio)
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$repo/src/App/packed/audio}"
voice="es-419"
rate=168
rate_hz=22050

for tool in espeak-ng sox; do
    if ! command -v "$tool" >/dev/null 2>&1; then
        echo "make-audio: '$tool' is not installed (apt-get install -y espeak-ng sox)" >&2
        exit 1
    fi
done

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# name|text. Clips are short (a few seconds) so they fit the timed audio behaviours of the scenes.
clips=(
    "periodontal_sano|Encía sana. La encía es firme y rosada, y el hueso sostiene la raíz."
    "periodontal_gingivitis|Gingivitis. La placa bacteriana inflama la encía, que se enrojece y sangra."
    "periodontal_periodontitis|Periodontitis. Se forma cálculo, aparece la bolsa periodontal y se pierde hueso."
    "periodontal_tratamiento|Tratamiento. Se eliminan la placa y el cálculo, y la encía recupera su salud."
    "molar_esmalte|Esmalte. El tejido más duro del cuerpo; protege la corona del diente."
    "molar_dentina|Dentina. Forma la mayor parte del diente, bajo el esmalte."
    "molar_pulpa|Pulpa. Contiene los nervios y vasos del diente, y recorre los conductos radiculares."
    "molar_cemento|Cemento. Recubre la raíz y fija en ella el ligamento periodontal."
    "molar_ligamento|Ligamento periodontal. Une la raíz al hueso y amortigua la masticación."
    "molar_hueso|Hueso alveolar. Forma el alvéolo que sostiene la raíz."
    "molar_encia|Encía. Cubre el hueso alveolar y rodea el cuello del diente."
    "periodontal_tratado|Tras el tratamiento. La encía se desinflama y la bolsa se reduce, pero el hueso perdido no vuelve."
    "caries_sano|Diente sano. El esmalte está íntegro y protege la dentina y la pulpa."
    "caries_esmalte|Caries del esmalte. Los ácidos de la placa desmineralizan el esmalte; aún puede remineralizarse."
    "caries_dentina|Caries de la dentina. La caries atraviesa el esmalte y avanza más deprisa por la dentina."
    "caries_pulpa|Caries con afectación de la pulpa. La infección llega al nervio y causa dolor."
    "implante_sin_diente|Hueco tras la extracción. Falta el diente, y el hueso queda sin raíz que sostener."
    "implante_implante|Implante en el hueso. Un tornillo de titanio se une al hueso y hace de raíz."
    "implante_pilar|Pilar sobre el implante. El pilar se atornilla al implante y asoma por la encía."
    "implante_corona|Corona sobre el implante. La corona se fija al pilar y devuelve la forma del diente."
    "denticion|Dentición permanente: treinta y dos dientes, entre incisivos, caninos, premolares y molares."
)

for entry in "${clips[@]}"; do
    name="${entry%%|*}"
    text="${entry#*|}"
    espeak-ng -v "$voice" -s "$rate" -w "$work/$name.wav" "$text"
    # Mono, 22.05 kHz Ogg Vorbis (a tenth of the same clip as 16-bit WAV); silence trimmed, normalised, short
    # lead-in and tail so the start is never clipped. -R: sox's random numbers (dither, the Ogg stream serial)
    # start from a fixed seed, so every run writes the same bytes.
    sox -R "$work/$name.wav" -r "$rate_hz" -c 1 -C 2 "$out/$name.ogg" silence 1 0.02 0.5% reverse silence 1 0.02 0.5% reverse norm -1 pad 0.08 0.15
    echo "$out/$name.ogg"
done

# Interface tap: a short, soft two-tone click made from sine bursts (no noise, so it is the same every run).
sox -R -D -n -r "$rate_hz" -c 1 -b 16 "$work/tap_a.wav" synth 0.012 sine 2400 fade q 0.001 0.012 0.008 vol 0.7
sox -R -D -n -r "$rate_hz" -c 1 -b 16 "$work/tap_b.wav" synth 0.030 sine 1200 fade q 0.002 0.030 0.026 vol 0.5
sox -R -D "$work/tap_a.wav" "$work/tap_b.wav" -r "$rate_hz" -c 1 -b 16 "$out/ui_tap.wav" norm -3
echo "$out/ui_tap.wav"

du -ch "$out"/*.ogg "$out"/*.wav | tail -n 1
