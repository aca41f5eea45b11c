#!/usr/bin/env bash
# Installs what Velmora needs on a fresh Debian machine: the X server for headless window
# tests, the speech engine, a D-Bus daemon (the screen-saver tests run a private bus) and a keyring. Safe to
# run again; it only installs what is missing.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
# the keyring tests run a private Secret Service
command -v gnome-keyring-daemon >/dev/null 2>&1 || need+=(gnome-keyring)
command -v secret-tool >/dev/null 2>&1 || need+=(libsecret-tools)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libx11-6 >/dev/null 2>&1 || need+=(libx11-6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "setup: installing ${need[*]}" >&2
  $SUDO apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
