{
  "name": "MaintainNoticePanel",
  "behaviours": [
    {
      "type": "Engine.Widgets.RectTransform",
      "fields": {
        "m_anchoredPosition": [
          0,
          0
        ],
        "m_sizeDelta": [
          0,
          0
        ],
        "m_anchorMin": [
          0,
          0
        ],
        "m_anchorMax": [
          1,
          1
        ]
      }
    },
    {
      "type": "Veltrane.GameFramework.UIHierarchy",
      "fields": {
        "widgets": [
          {
            "name": "BgMask",
            "item": {
              "$node": "BgMask",
              "$behaviour": "Veltrane.GameFramework.ImageEx"
            }
          },
          {
            "name": "BtnClose",
            "item": {
              "$node": "Window/BtnClose",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "BtnForceUpdate",
            "item": {
              "$node": "Window/BtnForceUpdate",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "BtnTwitte",
            "item": {
              "$node": "Window/Social/BtnTwitte",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "BtnFacebook",
            "item": {
              "$node": "Window/Social/BtnFacebook",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "BtnIns",
            "item": {
              "$node": "Window/Social/BtnIns",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "BtnNone",
            "item": {
              "$node": "Window/Social/BtnNone",
              "$behaviour": "Veltrane.GameFramework.ButtonEx"
            }
          },
          {
            "name": "TxtTime",
            "item": {
              "$node": "Window/TxtTime",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          },
          {
            "name": "TxtContent",
            "item": {
              "$node": "Window/TxtContent",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          },
          {
            "name": "TxtTitle",
            "item": {
              "$node": "Window/TxtTitle",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          },
          {
            "name": "TxtForceUpdate",
            "item": {
              "$node": "Window/BtnForceUpdate/TxtForceUpdate",
              "$behaviour": "Veltrane.GameFramework.TextEx"
            }
          }
        ]
      }
    }
  ],
  "children": [
    {
      "name": "BgMask",
      "active": false,
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              0
            ],
            "m_sizeDelta": [
              0,
              0
            ],
            "m_anchorMin": [
              0,
              0
            ],
            "m_anchorMax": [
              1,
              1
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0,
              "G": 0,
              "B": 0,
              "A": 0.6
            }
          }
        }
      ]
    },
    {
      "name": "Window",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [
              0,
              20
            ],
            "m_sizeDelta": [
              760,
              460
            ]
          }
        },
        {
          "type": "Veltrane.GameFramework.ImageEx",
          "fields": {
            "m_color": {
              "R": 0.13,
              "G": 0.15,
              "B": 0.2,
              "A": 1
            }
          }
        }
      ],
      "children": [
        {
          "name": "TxtTitle",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  185
                ],
                "m_sizeDelta": [
                  680,
                  60
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 34,
                "m_color": {
                  "R": 1,
                  "G": 0.85,
                  "B": 0.35,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "TxtContent",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  45
                ],
                "m_sizeDelta": [
                  680,
                  200
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 26,
                "m_color": {
                  "R": 1,
                  "G": 1,
                  "B": 1,
                  "A": 1.0
                },
                "m_alignment": "UpperLeft",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "TxtTime",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  -85
                ],
                "m_sizeDelta": [
                  680,
                  56
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.TextEx",
              "fields": {
                "m_text": "",
                "m_fontSize": 40,
                "m_color": {
                  "R": 0.95,
                  "G": 0.7,
                  "B": 0.15,
                  "A": 1.0
                },
                "m_alignment": "MiddleCenter",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "BtnForceUpdate",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  -85
                ],
                "m_sizeDelta": [
                  260,
                  70
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.95,
                  "G": 0.7,
                  "B": 0.15,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnForceUpdate"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtForceUpdate",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        },
        {
          "name": "Social",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  0,
                  -175
                ],
                "m_sizeDelta": [
                  700,
                  70
                ]
              }
            }
          ],
          "children": [
            {
              "name": "BtnTwitte",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      -270,
                      0
                    ],
                    "m_sizeDelta": [
                      150,
                      60
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ImageEx",
                  "fields": {
                    "m_color": {
                      "R": 0.35,
                      "G": 0.38,
                      "B": 0.45,
                      "A": 1.0
                    }
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ButtonEx",
                  "fields": {
                    "m_targetGraphic": {
                      "$node": "Window/Social/BtnTwitte"
                    }
                  }
                }
              ],
              "children": [
                {
                  "name": "TxtTwitte",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [
                          0,
                          0
                        ],
                        "m_sizeDelta": [
                          0,
                          0
                        ],
                        "m_anchorMin": [
                          0,
                          0
                        ],
                        "m_anchorMax": [
                          1,
                          1
                        ]
                      }
                    },
                    {
                      "type": "Veltrane.GameFramework.TextEx",
                      "fields": {
                        "m_text": "X",
                        "m_fontSize": 26,
                        "m_color": {
                          "R": 1,
                          "G": 1,
                          "B": 1,
                          "A": 1.0
                        },
                        "m_alignment": "MiddleCenter",
                        "RaycastTarget": false
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "BtnFacebook",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      -90,
                      0
                    ],
                    "m_sizeDelta": [
                      150,
                      60
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ImageEx",
                  "fields": {
                    "m_color": {
                      "R": 0.35,
                      "G": 0.38,
                      "B": 0.45,
                      "A": 1.0
                    }
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ButtonEx",
                  "fields": {
                    "m_targetGraphic": {
                      "$node": "Window/Social/BtnFacebook"
                    }
                  }
                }
              ],
              "children": [
                {
                  "name": "TxtFacebook",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [
                          0,
                          0
                        ],
                        "m_sizeDelta": [
                          0,
                          0
                        ],
                        "m_anchorMin": [
                          0,
                          0
                        ],
                        "m_anchorMax": [
                          1,
                          1
                        ]
                      }
                    },
                    {
                      "type": "Veltrane.GameFramework.TextEx",
                      "fields": {
                        "m_text": "f",
                        "m_fontSize": 26,
                        "m_color": {
                          "R": 1,
                          "G": 1,
                          "B": 1,
                          "A": 1.0
                        },
                        "m_alignment": "MiddleCenter",
                        "RaycastTarget": false
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "BtnIns",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      90,
                      0
                    ],
                    "m_sizeDelta": [
                      150,
                      60
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ImageEx",
                  "fields": {
                    "m_color": {
                      "R": 0.35,
                      "G": 0.38,
                      "B": 0.45,
                      "A": 1.0
                    }
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ButtonEx",
                  "fields": {
                    "m_targetGraphic": {
                      "$node": "Window/Social/BtnIns"
                    }
                  }
                }
              ],
              "children": [
                {
                  "name": "TxtIns",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [
                          0,
                          0
                        ],
                        "m_sizeDelta": [
                          0,
                          0
                        ],
                        "m_anchorMin": [
                          0,
                          0
                        ],
                        "m_anchorMax": [
                          1,
                          1
                        ]
                      }
                    },
                    {
                      "type": "Veltrane.GameFramework.TextEx",
                      "fields": {
                        "m_text": "Ig",
                        "m_fontSize": 26,
                        "m_color": {
                          "R": 1,
                          "G": 1,
                          "B": 1,
                          "A": 1.0
                        },
                        "m_alignment": "MiddleCenter",
                        "RaycastTarget": false
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "BtnNone",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      270,
                      0
                    ],
                    "m_sizeDelta": [
                      150,
                      60
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ImageEx",
                  "fields": {
                    "m_color": {
                      "R": 0.35,
                      "G": 0.38,
                      "B": 0.45,
                      "A": 1.0
                    }
                  }
                },
                {
                  "type": "Veltrane.GameFramework.ButtonEx",
                  "fields": {
                    "m_targetGraphic": {
                      "$node": "Window/Social/BtnNone"
                    }
                  }
                }
              ],
              "children": [
                {
                  "name": "TxtNone",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [
                          0,
                          0
                        ],
                        "m_sizeDelta": [
                          0,
                          0
                        ],
                        "m_anchorMin": [
                          0,
                          0
                        ],
                        "m_anchorMax": [
                          1,
                          1
                        ]
                      }
                    },
                    {
                      "type": "Veltrane.GameFramework.TextEx",
                      "fields": {
                        "m_text": "Yt",
                        "m_fontSize": 26,
                        "m_color": {
                          "R": 1,
                          "G": 1,
                          "B": 1,
                          "A": 1.0
                        },
                        "m_alignment": "MiddleCenter",
                        "RaycastTarget": false
                      }
                    }
                  ]
                }
              ]
            }
          ]
        },
        {
          "name": "BtnClose",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [
                  345,
                  195
                ],
                "m_sizeDelta": [
                  56,
                  56
                ]
              }
            },
            {
              "type": "Veltrane.GameFramework.ImageEx",
              "fields": {
                "m_color": {
                  "R": 0.35,
                  "G": 0.38,
                  "B": 0.45,
                  "A": 1.0
                }
              }
            },
            {
              "type": "Veltrane.GameFramework.ButtonEx",
              "fields": {
                "m_targetGraphic": {
                  "$node": "Window/BtnClose"
                }
              }
            }
          ],
          "children": [
            {
              "name": "TxtClose",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [
                      0,
                      0
                    ],
                    "m_sizeDelta": [
                      0,
                      0
                    ],
                    "m_anchorMin": [
                      0,
                      0
                    ],
                    "m_anchorMax": [
                      1,
                      1
                    ]
                  }
                },
                {
                  "type": "Veltrane.GameFramework.TextEx",
                  "fields": {
                    "m_text": "X",
                    "m_fontSize": 28,
                    "m_color": {
                      "R": 1,
                      "G": 1,
                      "B": 1,
                      "A": 1.0
                    },
                    "m_alignment": "MiddleCenter",
                    "RaycastTarget": false
                  }
                }
              ]
            }
          ]
        }
      ]
    }
  ]
}
