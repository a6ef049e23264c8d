# Sourced by run.sh and test.sh. install_debian_packages NAME... installs the Debian packages that are missing
# (with sudo when not root); where that cannot be done it names them and returns 1, so the caller can go on
# without them or stop.
install_debian_packages() {
  [ $# -gt 0 ] || return 0
  local sudo=""
  if ! command -v apt-get >/dev/null 2>&1; then
    echo "$(basename "$0"): missing Debian packages $*; install them (this is not a Debian machine)" >&2
    return 1
  fi
  if [ "$(id -u)" -ne 0 ]; then
    if ! command -v sudo >/dev/null 2>&1; then
      echo "$(basename "$0"): missing Debian packages $*; install them as root: apt-get install $*" >&2
      return 1
    fi
    sudo="sudo"
  fi
  echo "$(basename "$0"): installing $*"
  if ! { $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "$@"; }; then
    echo "$(basename "$0"): could not install $*; install them with: apt-get install $*" >&2
    return 1
  fi
}

# The CJK font the build ships as the two built-in fonts.
cjk_font=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
