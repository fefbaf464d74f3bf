#!/usr/bin/env bash
# Builds the built-in art and sounds: assets/art + the sound recipes -> assets/resources (committed), and the
# contact sheets under out/art for review. Installs the Debian packages the tools need when they are missing:
# fonts-noto-cjk (the face the art's text is drawn in: other fonts give other pixels), espeak-ng and ffmpeg
# (the speech helper), sox (to measure the sounds). Arguments go to the tool: --check, --only PREFIX,
# preview SCENE, speak PINYIN OUT.mp3, media [--check].
set -euo pipefail
cd "$(dirname "$0")/../.."
. ./.ci/setup.sh

need=()
fc-list 2>/dev/null | grep -q "Noto Sans CJK SC" || need+=(fonts-noto-cjk)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v sox >/dev/null 2>&1 || need+=(sox)
if [ ${#need[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1 && [ "$(id -u)" = 0 ]; then
    echo "installing ${need[*]}"
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing Debian packages: ${need[*]} (install them as root)" >&2
    exit 1
  fi
fi

dotnet run --project tools/ArtBuilder -c Release -- "$@"
