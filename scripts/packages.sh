# Sourced by play.sh and test.sh: installs Debian packages that are missing.
# The window host needs OpenGL (Mesa) and the X libraries its window library loads at run time.
WINDOW_PACKAGES=(libgl1 libglx-mesa0 libgl1-mesa-dri
                 libx11-6 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1)

# ensure_packages PKG...: installs those of the packages that are not installed yet.
ensure_packages() {
  local missing=()
  local pkg
  for pkg in "$@"; do
    dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -eq 0 ]; then
    echo "Installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  elif command -v sudo >/dev/null 2>&1; then
    echo "Installing with sudo: ${missing[*]}"
    sudo apt-get update -qq
    sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Missing packages: ${missing[*]} (install them with apt-get as root)" >&2
    return 1
  fi
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET SDK (dotnet) is not on PATH." >&2
    return 1
  fi
}

# quiet_build PROJECT: builds in Release, printing the build's output only when it fails.
quiet_build() {
  local log
  log=$(mktemp)
  if dotnet build "$1" -c Release -nologo -v quiet >"$log" 2>&1; then
    rm -f "$log"
  else
    cat "$log" >&2
    rm -f "$log"
    return 1
  fi
}
