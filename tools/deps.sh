# Installs the Debian packages the client and its tests need when any is missing.
# Sourced by run.sh and test.sh; the caller passes the package names.
install_missing_packages() {
  local missing=()
  local pkg
  for pkg in "$@"; do
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "Installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y --no-install-recommends "${missing[@]}"
}

# What the client needs at run time: GL/X for the raylib window, LuaJIT and its native modules, fonts, voice codecs.
RUNTIME_PACKAGES=(
  libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2
  libluajit-5.1-2 lua-cjson lua-socket lua-lpeg lua-bit32
  fonts-dejavu-core fonts-droid-fallback fonts-tlwg-garuda-ttf
  libvo-amrwbenc0 libopencore-amrwb0
)

# What the tests need besides: a virtual X server and a screenshot tool for the window tests, a web server no one
# here wrote for the download tests, and curl and md5sum (coreutils) as the download benchmark's peers.
TEST_PACKAGES=(xvfb xauth x11-utils imagemagick xdotool nginx-light curl coreutils)
# The faulty-server download tests run a raw HTTP server written in python.
TEST_PACKAGES+=(python3)
# The voice codec tests and the amrwb benchmark compare against ffmpeg with its AMR-WB codecs.
TEST_PACKAGES+=(ffmpeg libavcodec-extra)

ensure_dotnet() {
  command -v dotnet >/dev/null 2>&1 && return 0
  echo "The .NET 10 SDK is required (dotnet on PATH)." >&2
  return 1
}
