# Sourced by ./run and .ci/run: installs the Debian packages that are missing, when we are root with apt-get.
# Usage: ensure_packages NAME...   (returns non-zero when some are still missing)
ensure_packages() {
  local missing=()
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if command -v apt-get >/dev/null 2>&1 && [ "$(id -u)" = 0 ]; then
    echo "installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1 || apt-get install -y -qq "${missing[@]}" >/dev/null 2>&1
  fi
  local still=()
  for p in "${missing[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || still+=("$p")
  done
  if [ ${#still[@]} -ne 0 ]; then
    echo "missing Debian packages: ${still[*]} (install them with apt-get as root)"
    return 1
  fi
}

# What the window needs: OpenGL (Mesa's software renderer where there is no GPU) and the X11 client libraries
# the window library loads, ffmpeg for video, and the Chinese system font.
WINDOW_PACKAGES=(libgl1 libgl1-mesa-dri libegl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1 ffmpeg fonts-noto-cjk fontconfig)

# espeak-ng and sox: the tests that rebuild committed course media from their sources need the speech tools the
# art pipeline uses (without them those tests skip themselves).
MEDIA_PACKAGES=(espeak-ng sox)

# The benchmarks' baselines (bench/App.Bench): bsdtar, openssl and curl on the same inputs.
BENCH_PACKAGES=(libarchive-tools openssl curl)
